namespace Nerovia;

/// <summary>Fades a subtitle in at its start and out at its end.</summary>
public sealed class SwitchSubTitle : Clip
{
    [MainValue]
    public LocalText Value;
    public required Text SubTitleText;
    public float FadeInTime = 0.5f;
    public float FadeOutTime = 0.5f;

    protected override void OnStart()
    {
        SubTitleText.Value = StoryText.Format(Value);
        Fade(1, FadeInTime);
    }

    protected override void OnStop() => Fade(0, FadeOutTime);

    private void Fade(float alpha, float seconds)
    {
        SubTitleText.KillTweens();
        SubTitleText.TweenAlpha(alpha, seconds);
    }
}

public sealed class Sentence
{
    public required LocalText Content;

    /// <summary>Seconds. Every sentence but the first gives one of them to the sentence before it.</summary>
    public required float Time;
}

/// <summary>Speaks sentences through a label in the world, whose parent, the bubble, is shown for the clip's length.</summary>
public sealed class DialoguePlayableAsset : Clip
{
    private const float PauseSeconds = 1;

    public required List<Sentence> Sentences;
    public required WorldText TextMesh;

    protected override float NaturalDuration
    {
        get
        {
            // Added in the list's order and in double precision, as the sum always was, without an enumerator for each
            // playing.
            double sum = 0;
            foreach (var sentence in Sentences)
                sum += sentence.Time;
            return (float)sum;
        }
    }

    /// <summary>Room for laying out the longest sentence in any language, which the label would make as it first shows it.</summary>
    protected override void OnReady()
    {
        int longest = 0;
        foreach (var sentence in Sentences)
        {
            foreach (string language in LocalText.Languages)
                longest = Math.Max(longest, sentence.Content.In(language).Length);
        }
        TextMesh.KeepRoomFor(longest);
    }

    protected override void OnStart() => TextMesh.Node.Parent!.Active = true;

    protected override void OnStop() => TextMesh.Node.Parent!.Active = false;

    protected override void OnFrame(float time)
    {
        float start = 0;
        float end = 0;
        foreach (var sentence in Sentences)
        {
            end += sentence.Time;
            if (start < time && time < end)
                TextMesh.Value = sentence.Content;
            start = end + PauseSeconds;
        }
    }
}

/// <summary>Frees the camera from the map to follow the timeline's own object, or gives it back.</summary>
public sealed class SetCameraConfinerEnableAsset : Clip
{
    public required bool Enable;

    protected override void OnStart()
    {
        var rig = SpawnQuad.Instance;
        rig.SetCameraConfinerEnable(Enable);
        rig.VirtualCamera.Follow = Enable ? rig.CameraTarget : Timeline.Node;
    }
}

public sealed class MoveCameraTargetAsset : Clip
{
    public required Vector3 Pos;

    protected override void OnStart() => SpawnQuad.Instance.CameraTarget.Position = Pos;
}

/// <summary>Lets more people out of a vehicle of the battle.</summary>
public sealed class AddPassengerAsset : Clip, IContentChecked
{
    public required DeployVehicle Vehicle;

    [RefersTo(typeof(UnitDataConfig))]
    public required int UnitId;
    public int Count = 1;

    public void Check(ContentCheck check) => check.RequireUnit(this, UnitId);

    protected override void OnStart() => Vehicle.AddPassengerToEntity(UnitId, Count);
}
