/*
 * Plays two zombie progress scenes as coroutines. ZombieUpGradeShowDialog animates a level-up,
 * then waits for a click on each unlocked skin and disposes itself, which saves the game.
 * ZombieExpFullTipDialog fills an experience bar to its end and stays until the player continues.
 * In both, a tween that is yielded holds up the next step, while one that is merely started runs
 * alongside it.
 */
using System.Collections;

namespace Nerovia;

/// <param name="NowLevel">The level before the level-up.</param>
/// <param name="UnLockSkinList">The skins that the level-up has unlocked.</param>
public sealed record ZombieUpGradeShowData(int NowLevel, Sprite? ZombieSprite, int ZombieId, List<int> UnLockSkinList);

/// <summary>Plays a zombie's level-up, presents the skins that it earned one by one, and saves.</summary>
public sealed class ZombieUpGradeShowDialog : Dialog<ZombieUpGradeShowData>
{
    private const float EatSeconds = 0.8f;
    private const float FlashSeconds = 0.3f;
    private const float TypeSeconds = 1;
    private const float StepSeconds = 0.5f;

    public required Node Stage;
    public required Image Icon;
    public required Text Title;
    public required Node EatEffect;

    /// <summary>The flash.</summary>
    public required Image Effect;
    public required Node GetNewSkinPanel;
    public required Image SkinIcon;
    public required Text Name;
    public required Text Desc;
    public required Button EnterBtn;
    public Sound FlashSound;

    protected override void Init()
    {
        Icon.ShowAlive(Data.ZombieSprite);
        Title.Value = "";
        StartRoutine(UpDateUpgradeEffect());
    }

    /// <summary>
    /// Tied to disposal and not to the end of the animation, so closing the dialog early saves as
    /// well.
    /// </summary>
    protected override void OnDispose() => Game.CenterControl.SaveGame();

    private IEnumerator UpDateUpgradeEffect()
    {
        EatEffect.Active = true;
        yield return Icon.Node.ShakePosition(EatSeconds, distance: 10);
        EatEffect.Active = false;
        yield return Effect.TweenAlpha(1, FlashSeconds);
        FlashSound.Play();
        // Not yielded: the flash fades while the icon punches and the title is typed.
        Effect.TweenAlpha(0, FlashSeconds);
        Icon.Node.PunchScale(0.25f, StepSeconds);
        // NowLevel is the level before the step, so 4 is typed as "Lv.4  ->  Lv.5".
        yield return Title.Typewrite($"Lv.{Data.NowLevel}  ->  Lv.{Data.NowLevel + 1}", TypeSeconds);
        // The delay leaves the finished title readable for half a second before the stage shrinks
        // away for another half.
        yield return Stage.TweenScale(0, StepSeconds).WithDelay(StepSeconds).WithEase(Ease.InBack);

        foreach (int skinId in Data.UnLockSkinList)
        {
            UpDateNewSkin(skinId);
            // Declared inside the loop, so each skin needs its own click. Assigning OnClick
            // replaces the previous skin's handler. With no skins the loop is skipped and the
            // dialog closes right away.
            bool seen = false;
            EnterBtn.OnClick = () => seen = true;
            yield return Wait.While(() => !seen);
        }
        Dispose();
    }

    private void UpDateNewSkin(int skinId)
    {
        GetNewSkinPanel.Active = true;
        // The player may confirm a skin while the panel is still growing; the old tween has to
        // stop before the scale restarts from zero.
        GetNewSkinPanel.KillTweens();
        GetNewSkinPanel.Scale = Vector2.Zero;
        GetNewSkinPanel.TweenScale(1, StepSeconds).WithEase(Ease.OutBack);
        if (Databases.Skins.FindUnitSkin(Data.ZombieId)?.FindSkinSpriteConfig(skinId) is not { } skin)
            return;
        SkinIcon.ShowAlive(skin.UnitSprites.FirstOrDefault());
        (Name.Value, Desc.Value) = (skin.SkinName, skin.Desc);
    }
}

/// <summary>Tells the player that the zombie of the given id has the experience for its next level.</summary>
public sealed class ZombieExpFullTipDialog : Dialog<int>
{
    private const float StepSeconds = 0.5f;

    public required Image Icon;
    public required Text Label;
    public required Image ExpProgress;
    public required Text ExpLabel;
    public required Text Tip;
    public required Button Continue;

    protected override void Init()
    {
        // Wired before the lookups, so the dialog can be closed even when the zombie or its unit
        // is not found.
        Continue.OnClick += Dispose;
        if (Player.GetZombieDetailData(Data) is { } zombie && Databases.Units.FindUnit(Data) is { } unit)
            StartRoutine(Celebrate(unit, zombie.NeededExp));
    }

    private IEnumerator Celebrate(UnitDataConfig unit, int need)
    {
        Icon.ShowAlive(unit.WornSprite());
        if (unit.CanJump)
            Icon.Node.JumpInPlace(height: 30, jumps: 5, seconds: 1.5f).WithEase(Ease.Linear);
        // One share from 0 to 1 drives both bar and label: with 200 needed, 0.5 gives a
        // half-filled bar and "100/200". It starts from empty whatever experience the zombie
        // holds. The jump started above goes on for 1.5 seconds, past the end of this step.
        yield return Tweens.Number(
            this,
            0,
            1,
            StepSeconds,
            share => (ExpProgress.FillAmount, ExpLabel.Value) = (share, $"{share * need:F0}/{need}")
        );
        ExpLabel.Value = "MAX";
        Tip.Alpha = 1;
        yield return Tip.Node.PunchScale(0.2f, 0.4f);
        Label.Typewrite("[ZombieExpFullTipDialog.9dc907b78aaa0b048281412c80165c80]".Localized(unit.Name), StepSeconds);
    }
}
