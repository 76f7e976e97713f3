using System.Collections;

namespace Nerovia;

/// <summary>
/// The screen of a call: it fades in with a running timer, the line crackles into noise, the screen darkens while the
/// call's script is spoken, and all comes back before the panel goes and reports that the call is over.
/// </summary>
public sealed class PhoneCallPanel : CorvaleMonoBehavior
{
    private static readonly Color s_Dark = Color.FromBytes(49, 42, 84);
    private static readonly Sound s_Noise = "event:/UI/UISound_GSMNoise";

    public required Image CallBackground;
    public required Text TimeText;
    public float SinceTime;

    /// <summary>The dialogue; the panel waits until it has destroyed itself.</summary>
    public Template? Flowchart;
    public Action? OnFlowchartComplete;

    private GlitchMaterial m_CallBackgroundMaterial = new();

    public static string FormatTime(float seconds)
    {
        int whole = (int)seconds;
        return $"{whole / 60:00}:{whole % 60:00}";
    }

    public void RefreshTimeText() => TimeText.Value = FormatTime(SinceTime);

    protected override void OnEnable()
    {
        SinceTime = 0;
        RefreshTimeText();
        CallBackground.Color = Color.White.WithAlpha(0);
        m_CallBackgroundMaterial = new GlitchMaterial { Noise = Node.Get<GlitchDigitalStripe>()?.NoiseTexture };
        CallBackground.Material = m_CallBackgroundMaterial;
        StartRoutine(Call());
    }

    protected override void OnUpdate()
    {
        SinceTime += Time.DeltaTime;
        RefreshTimeText();
    }

    private IEnumerator Call()
    {
        Tweens.Number(
            this,
            0,
            1,
            0.8f,
            value =>
            {
                CallBackground.Color = Color.White.WithAlpha(value);
                TimeText.Color = TimeText.Color.WithAlpha(value);
            }
        );
        yield return Wait.Seconds(0.8f + 2);
        s_Noise.Play();
        TweenIntensity(0.05f, 2);
        yield return Wait.Seconds(2 + 1);
        TweenIntensity(0.7f, 1);
        TimeText.TweenAlpha(0, 1);
        yield return Wait.Seconds(1 + 0.4f);
        CallBackground.TweenColor(s_Dark, 1);
        if (Flowchart is not null)
        {
            var dialogue = Engine.Flowchart.Instantiate(Flowchart);
            yield return Wait.While(() => dialogue.Exists());
        }
        TweenIntensity(0, 1);
        TimeText.TweenAlpha(1, 1);
        CallBackground
            .TweenColor(Color.White, 1)
            .OnComplete(() =>
            {
                Node.Active = false;
                OnFlowchartComplete?.Invoke();
            });
    }

    private void TweenIntensity(float to, float seconds) =>
        Tweens.To(
            this,
            () => m_CallBackgroundMaterial.Intensity,
            value => m_CallBackgroundMaterial.Intensity = value,
            to,
            seconds
        );
}
