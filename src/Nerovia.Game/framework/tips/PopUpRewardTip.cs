using System.Collections;

namespace Nerovia;

/// <summary>
/// Pays a currency and shows where it goes: icons spill from the place of the reward and fly into the currency's tip.
/// The payment is made and saved first, so nothing that befalls the show can lose it; the tip counts it in on arrival.
/// </summary>
public sealed class PopUpRewardTip : Behaviour
{
    private const int AmountPerIcon = 5;
    private const int MaxIcons = 25;
    private const float SpillRadius = 50;
    private const float GrowSeconds = 0.3f;
    private const float MaxSeconds = 5;
    private const int MaxArrivalSounds = 5;
    private const float SecondsBetweenSounds = 0.1f;

    // The flight is measured in strides: the icons hang for a moment, then dart off.
    private const float Stride = 64;
    private const float StartSpeed = 0.01f;
    private const float SpeedUpPerFrame = 1.3f;
    private const float TopSpeed = 50;

    /// <summary>One icon.</summary>
    public required Template Prefab;

    private readonly List<Node> m_PopUpObjects = [];
    private int m_Arrivals;

    /// <summary>Pays the reward, past the currency's maximum, and spills it from a node of the UI or of the world.</summary>
    public static void CreateTip(Node parent, CurrencyType currencyType, long count) =>
        CreateTip(parent.ToScreenMatrix().Translation, currencyType, count);

    /// <summary>The same from a position on the screen.</summary>
    public static void CreateTip(Vector2 position, CurrencyType currencyType, long count)
    {
        if (count <= 0)
            return;
        Pay(currencyType, count);
        Game.Save.SaveGame();
        ShowPaid(position, currencyType, count);
    }

    /// <summary>Pays past the currency's maximum, and leaves the save to the caller, who may pay more with it.</summary>
    public static void Pay(CurrencyType currencyType, long count)
    {
        if (count > 0)
            UserData.Instance.AddCurrencyWithOutMaxValue(currencyType, count);
    }

    /// <summary>Spills an amount that <see cref="Pay"/> has paid and a save has kept.</summary>
    public static void ShowPaid(Node parent, CurrencyType currencyType, long count)
    {
        if (count > 0)
            ShowPaid(parent.ToScreenMatrix().Translation, currencyType, count);
    }

    private static void ShowPaid(Vector2 position, CurrencyType currencyType, long count) =>
        Play(new CurrencyReward(currencyType, count), position).Start();

    /// <summary>The part of a balance whose icons have not arrived yet.</summary>
    internal static long InFlight(CurrencyType currencyType)
    {
        if (Game.GetFrameworkComponent<HUDComponent>() is not { } hud)
            return 0;
        // A loop, not a query: every pick-up of a horde's drops asks as it arrives.
        long flying = 0;
        foreach (var reward in hud.RewardsInFlight)
            if (reward.Type == currencyType)
                flying += reward.Count;
        return flying;
    }

    private static IEnumerator Play(CurrencyReward reward, Vector2 position)
    {
        var hud = Game.HUD;
        hud.RewardsInFlight.Add(reward);
        var loading = Assets.InstantiateAsync("UI/PopUpRewardTip", hud.Node);
        yield return loading;
        CurrencyTipUISlot? slot = null;
        if (loading.Result?.Get<PopUpRewardTip>() is { } popUp && Game.MainHUD.Exists())
        {
            popUp.Spill(reward, position);
            Game.MainHUD.RightTip.ShowCurrency(reward.Type, shown => slot = shown);
            double deadline = Time.Now + MaxSeconds;
            yield return Wait.Until(() => slot is not null || Time.Now > deadline);
            // The counter may have hidden in the frame that answered, before the icons hung on it: its slot stays on its
            // place for the next currency that the place shows, and the icons fly into no counter that has gone.
            if (slot is { IsHide: true })
                slot = null;
            slot?.AddDependence(popUp.Node);
            yield return popUp.FlyInto(slot, UISound.Of(reward.Type), deadline);
        }
        hud.RewardsInFlight.Remove(reward);
        if (slot.Exists())
            slot.Value.Refresh();
        UISound.Of(reward.Type).Play();
        loading.Release();
    }

    private void Spill(CurrencyReward reward, Vector2 position)
    {
        Node.Position = position.WithZ();
        var spread = new Vector2(-SpillRadius, SpillRadius);
        for (long i = Math.Clamp(reward.Count / AmountPerIcon, 1, MaxIcons); i > 0; i--)
        {
            var icon = Prefab.Instantiate(Node);
            icon.Require<Image>().Sprite = Game.Resource.GetCurrencyTypeIcon(reward.Type);
            (icon.LocalPosition, icon.Scale) = (new Vector3(spread.Random(), spread.Random(), 0), Vector2.Zero);
            icon.TweenScale(1, GrowSeconds);
            m_PopUpObjects.Add(icon);
        }
        UISound.Of(reward.Type).Play();
    }

    private IEnumerator FlyInto(CurrencyTipUISlot? slot, Sound sound, double deadline)
    {
        for (
            float speed = StartSpeed;
            slot.Exists() && m_PopUpObjects.Count > 0 && Time.Now < deadline;
            speed = Math.Min(speed * SpeedUpPerFrame, TopSpeed)
        )
        {
            var target = slot.Value.Icon.Node.ScreenRect().Center.WithZ();
            for (int i = m_PopUpObjects.Count - 1; i >= 0; i--)
            {
                var icon = m_PopUpObjects[i];
                if (Vector3.Distance(icon.Position, target) > Stride)
                    icon.Position = Maths.MoveTowards(icon.Position, target, speed * Stride * Time.DeltaTime);
                else
                    Arrive(icon, sound);
            }
            yield return null;
        }
    }

    private void Arrive(Node icon, Sound sound)
    {
        m_PopUpObjects.Remove(icon);
        icon.Destroy();
        if (m_Arrivals < MaxArrivalSounds)
            Tweens.After(null, m_Arrivals++ * SecondsBetweenSounds, sound.Play);
    }
}
