/*
 * Plays the two skill buttons of the HUD in a real battle, by clicks on the buttons and on the
 * middle of the screen. Arm starts the level, puts the skill under test on button A and the energy
 * skill on button B, spawns a zombie where the centre clicks land, and presses A, so a test begins
 * with its skill already being aimed. The tests then cast, cancel, seal or wait, and judge by the
 * components on the zombie and by the cool-down left on the button. Time moves only through the
 * step helpers, so clicks written one after another with no step fall before the next frame.
 */
namespace Nerovia.Tests;

/// <summary>The HUD's buttons and the skills' objects, by real clicks, when the player is hasty or changes their mind.</summary>
public sealed class SkillButtonTests : GameTest
{
    private static int Frenzy => Rows.Skill("feeding_frenzy");
    private static int Thunder => Rows.Skill("thunderstorm");
    private static int Delivery => Rows.Skill("special_delivery");
    private static int Ward => Rows.Skill("bone_ward");

    private static CharacterSkillButton A => Game.MainHUD.Skills.SkillA;
    private static CharacterSkillButton B => Game.MainHUD.Skills.SkillB;

    [Theory]
    [InlineData("feeding_frenzy")]
    [InlineData("bone_ward")]
    public void A_double_click_casts_once_and_arming_the_other_skill_does_not_shorten_the_cool_down(string skillKey)
    {
        int skill = Rows.Skill(skillKey);
        Arm(skill);
        int casts = 0;
        // Casts are counted by the effect sound they start, so a second cast would show as 2 even
        // if it left no other trace.
        Audio.Started += path => casts += path.EndsWith("SkillEffect", StringComparison.Ordinal) ? 1 : 0;
        Click(Screen.Center);
        Click(Screen.Center);
        // Arms the energy skill while A is cooling down; A must still be locked five seconds
        // later.
        Click(B);
        StepSeconds(5);
        Assert.Equal((1, false), (casts, A.Button.Interactable));
    }

    [Fact]
    public void Cancelling_a_delivery_frees_its_zombies()
    {
        var zombie = Arm(Delivery);
        Click(Screen.Center);
        Step(2);
        Assert.True(World.Default!.IsRooted(zombie));
        // A second press of the button cancels the aimed delivery. The zombie must be free at
        // once, as no frame is stepped before the check.
        Click(A);
        Assert.False(World.Default!.Has<Dizziness>(zombie));
        // A cancelled delivery costs a short wait of at most a second, unlike one that is spent,
        // which the next test finds with more than ten seconds left.
        StepUntil(() => A.Button.Interactable, seconds: 1);
    }

    /// <summary>
    /// With offset 0 no destination is given and the five seconds let the delivery run out; with
    /// 900 a destination out of reach is clicked and refused, so a tenth of a second is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(900, 0.1f)]
    public void A_delivery_that_times_out_or_is_refused_frees_its_zombies_and_is_spent(float offset, float seconds)
    {
        var zombie = Arm(Delivery);
        Click(Screen.Center);
        if (offset > 0)
            Shown<DeliverySkill>()[0].Click(new Vector3(offset));
        StepSeconds(seconds);
        Assert.False(World.Default!.Has<Dizziness>(zombie));
        Assert.True(A.ColdDownLeft > 10);
    }

    [Fact]
    public void A_storm_that_is_cancelled_is_still_paid_for_and_leaves_the_button_alone_afterwards()
    {
        Arm(Thunder);
        Click(Screen.Center);
        Click(A);
        // Taken right after the cancel. Six seconds later it must have dropped by just those
        // seconds at the game's speed; anything left of the storm that touched the cool-down again
        // would break the sum.
        float left = A.ColdDownLeft;
        StepSeconds(6);
        Assert.Equal(left - 6 * TimeSystem.GameTimeScale, A.ColdDownLeft, 0.1f);
    }

    [Fact]
    public void A_button_is_free_only_when_it_is_neither_sealed_nor_cooling_down()
    {
        Arm(Frenzy);
        // The longer cool-down replaces the shorter. Two seconds on, the first would have ended
        // but the second has one to go, so the button stays locked, and the seal set and lifted in
        // between must not free it.
        A.ShowColdDown(1);
        A.ShowColdDown(3);
        Game.MainHUD.Skills.SetSkillSeal(true);
        Game.MainHUD.Skills.SetSkillSeal(false);
        StepSeconds(2);
        Assert.False(A.Button.Interactable);
        Game.MainHUD.Skills.SetSkillSeal(true);
        // Four seconds in all have outlasted the cool-down of three, so the seal alone holds the
        // button now, and lifting it frees the button at once.
        StepSeconds(2);
        Assert.False(A.Button.Interactable);
        Game.MainHUD.Skills.SetSkillSeal(false);
        Assert.True(A.Button.Interactable);
    }

    [Fact]
    public void Looking_around_from_the_settings_disarms_the_skill_so_that_a_tap_on_the_frozen_battle_casts_nothing()
    {
        var zombie = Arm(Frenzy);
        Click(Open<SettingDialog>().Observer);
        StepSeconds(0.5f);
        Click(Screen.Center);
        Step(3);
        Assert.Equal((false, false), (A.IsOn, World.Default!.Has<Sprint>(zombie)));
        // The skill was put away and not cast, so no more than the short cool-down may be left.
        Assert.True(A.ColdDownLeft <= CharacterSkillButton.ShortColdDown);

        // Back in the battle the same skill must arm and cast as usual, which shows that disarming
        // did not use it up.
        Click(Game.MainHUD.Observer.Exit);
        StepUntil(() => A.Button.Interactable, seconds: 2);
        Click(A);
        Click(Screen.Center);
        Step(3);
        Assert.True(World.Default!.Has<Sprint>(zombie));
    }

    /// <summary>A frenzy waits for its tap, and the energy skill for the frame after its press.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seal_disarms_a_skill_still_being_aimed_so_that_nothing_is_cast_under_it(bool energy)
    {
        var zombie = Arm(Frenzy);
        if (energy)
            Click(B);
        // The stagnation also stops the energy income, so the balance can be compared exactly
        // after three frames: any difference would be a skill paid for or energy gained under the
        // seal.
        double before = UserData.Instance.GetCurrencyValue(CurrencyType.Energy);
        BossSealSystem.Current!.StagnateEnergy();
        Click(Screen.Center);
        Step(3);
        Assert.Equal((false, false, false), (A.IsOn, B.IsOn, World.Default!.Has<Sprint>(zombie)));
        Assert.Equal(before, UserData.Instance.GetCurrencyValue(CurrencyType.Energy));
    }

    /// <summary>Starts a battle with one zombie in the middle of the view, and arms the skill.</summary>
    private static Entity Arm(int skill)
    {
        var player = UserData.Instance;
        Array.ForEach([skill, CharacterSkillDatabase.EnergySkillId], id => player.UnlockSkill(id));
        player.EquipCharacterSkill.SetSkillA(skill);
        player.EquipCharacterSkill.SetSkillB(CharacterSkillDatabase.EnergySkillId);
        var level = Databases.Chapters.FindLevelDataConfig(1)!;
        // The level's own entry events are dropped so that they do not run during the test.
        level.OnEnterEvents.Clear();
        Game.LevelManager.StartLevel(level, null, SceneTypes.Normal);
        StepUntil(() => CenterControlComponent.IsLevelStart && !Game.HUD.Loading.IsInLoading);
        StepSeconds(3);
        // Spawned at the centre of the camera's view, so that a click on Screen.Center falls on
        // it.
        var zombie = CenterControlComponent.SpawnUnitEntity(
            0,
            Constant.DefaultZombieUnitId,
            Camera.Main!.Center.WithZ()
        );
        Click(A);
        return zombie;
    }
}
