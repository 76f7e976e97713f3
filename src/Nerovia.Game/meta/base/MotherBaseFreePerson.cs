using System.Collections;

namespace Nerovia;

/// <summary>A resident of the base, who now and then has something to say: each thing once, and one thing a day.</summary>
public sealed class MotherBaseFreePerson : Behaviour, IPointerClick
{
    private const float CloseUpSize = 7.5f;
    private const float ZoomOutSeconds = 0.4f;

    private MotherBaseFreePersonData m_MotherBaseFreePersonData = null!;

    /// <summary>Shown while a tap would start a chat.</summary>
    public required Node CanChatTip;
    public required Rig Figure;

    public void Init(MotherBaseFreePersonData data)
    {
        (m_MotherBaseFreePersonData, Node.Name, Node.LocalPosition) = (data, $"Resident{data.UnitId}", data.Position);
        CanChatTip.Active =
            Utility.Random.Probability(data.ChatProbability) && !data.HasChatting && data.Guids.Count > 0;
        if (Databases.Units.FindUnit(data.UnitId) is not { Skins: [{ SpriteSheetAnimator: [var look, ..] }, ..] })
            return;
        Figure.Look = look.Name;
        Figure.Play(Figure.Animation);
    }

    public void OnPointerClick(PointerEvent e)
    {
        // A chat in the middle of a construction or a tutorial would unlock the HUD, and clear the mask, when it ends.
        if (!CanChatTip.Active || !MotherBaseBuilding.CanClick || StoryLock.AnyPlaying)
            return;
        CanChatTip.Active = false;
        StartRoutine(Chat(m_MotherBaseFreePersonData));
    }

    private IEnumerator Chat(MotherBaseFreePersonData person)
    {
        float before = SpawnQuad.Instance.VirtualCamera.Size;
        var glide = SpawnQuad.Instance.CloseIn(Node.Position, CloseUpSize);
        yield return glide;
        if (StoryLock.AnyPlaying)
        {
            // Something began during the glide; the resident waits for another tap.
            CanChatTip.Active = true;
            yield break;
        }
        string guid = person.Guids.GetRandom();
        if (!glide.IsComplete || Databases.Get<MotherBaseFreePersonChatDatabase>().FindPuppet(guid) is not { } chat)
            yield break;
        Game.HUD.StartFlowchart(chat);
        person.HasChatting = true;
        person.Guids.Remove(guid);
        // Once the chat is over, the view goes back to how far out it was, as the player left it.
        yield return null;
        yield return Wait.While(() => StoryLock.AnyPlaying);
        yield return SpawnQuad.Instance.MoveVirtualCameraOrthographicSizeTo(before, ZoomOutSeconds);
    }
}
