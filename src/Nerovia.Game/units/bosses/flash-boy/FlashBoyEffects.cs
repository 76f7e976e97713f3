using System.Collections;

namespace Nerovia;

/// <summary>The drawings of the lightning boss that live among the scene's objects: on his carriers, or over the screen.</summary>
public static class FlashBoyEffects
{
    /// <summary>How long a screen-wide flash stays.</summary>
    private const float OnScreenSeconds = 2;

    /// <summary>When the full fusion's flash blinks, in seconds.</summary>
    private const float BlinkAfter = 0.5f;

    /// <summary>Drawn behind his carriers' units.</summary>
    private const float CarrierDepth = -20;

    /// <summary>Loads the drawing at a point and keeps it on the entity, until the entity has gone.</summary>
    public static void Follow(string address, Entity carrier, Vector3 at, Entity facing = default) =>
        Assets
            .InstantiateAsync(address)
            .Then(effect =>
            {
                effect.Position = at;
                var link = effect.Require<EntityPuppetLink>();
                link.SetEntity(carrier);
                link.DestroyAfterEntityNotExist = true;
                link.FlipXTargetEntity = facing;
                link.ZOffset = CarrierDepth;
            });

    /// <summary>
    /// Loads the drawing over the whole screen, behind the rest of the HUD, for two seconds, or until the battle ends: a
    /// flash never lingers behind the result.
    /// </summary>
    public static void ShowOnScreen(string address, bool blink, Sound sound)
    {
        if (Game.GetFrameworkComponent<HUDComponent>() is not { } hud || !CenterControlComponent.IsLevelStart)
            return;
        sound.Play();
        Assets
            .InstantiateAsync(address, hud.Canvas.Node)
            .Then(effect =>
            {
                if (!CenterControlComponent.IsLevelStart)
                {
                    effect.Destroy();
                    return;
                }
                effect.SiblingIndex = 0;
                effect.GetOrAdd<DelayDestroy>().Timer = OnScreenSeconds;
                effect.GetOrAdd<GoesWithTheBattle>();
                if (blink)
                    Routine.Start(Blink(effect));
            });
    }

    /// <summary>Starts the flash once more, half a second in.</summary>
    private static IEnumerator Blink(Node effect)
    {
        for (float waited = 0; waited < BlinkAfter; waited += Time.DeltaTime)
            yield return null;
        if (!effect.Exists())
            yield break;
        effect.Active = false;
        yield return null;
        if (effect.Exists())
            effect.Active = true;
    }
}

/// <summary>Takes a drawing of the battle off the screen as soon as the battle is over.</summary>
public sealed class GoesWithTheBattle : Behaviour
{
    protected override void OnUpdate()
    {
        if (!CenterControlComponent.IsLevelStart)
            Node.Destroy();
    }
}
