namespace Nerovia.Engine;

/// <summary>Tweens of what is drawn. Their target is the widget or renderer itself.</summary>
public static class GraphicTweens
{
    public static void KillTweens(this Behaviour target, bool complete = false) => Tweens.Kill(target, complete);

    public static Tween TweenColor(this Graphic graphic, Color to, float seconds) =>
        Tweens.To(graphic, () => graphic.Color, value => graphic.Color = value, to, seconds);

    public static Tween TweenColor(this SpriteRenderer sprite, Color to, float seconds) =>
        Tweens.To(sprite, () => sprite.Color, value => sprite.Color = value, to, seconds);

    public static Tween TweenAlpha(this Graphic graphic, float to, float seconds) =>
        Tweens.To(graphic, () => graphic.Alpha, value => graphic.Alpha = value, to, seconds);

    public static Tween TweenAlpha(this SpriteRenderer sprite, float to, float seconds) =>
        Tweens.To(sprite, () => sprite.Color.A, value => sprite.Color.A = value, to, seconds);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float seconds) =>
        Tweens.To(group, () => group.Alpha, value => group.Alpha = value, to, seconds);

    public static Tween TweenFill(this Image image, float to, float seconds) =>
        Tweens.To(image, () => image.FillAmount, value => image.FillAmount = value, to, seconds);

    /// <summary>Sets the text and shows it letter by letter at an even pace. Tags take no time, and lines do not shift.</summary>
    public static Tween Typewrite(this Text text, LocalText value, float seconds)
    {
        (text.Value, text.VisibleCharacters) = (value, 0);
        return Tweens.Number(text, 0, 1, seconds, Reveal).WithEase(Ease.Linear);

        void Reveal(float share) =>
            text.VisibleCharacters = share < 1 ? (int)(share * text.CharacterCount) : int.MaxValue;
    }

    /// <summary>
    /// Types a value out as <see cref="Typewrite(Text, LocalText, float)"/> does, with the typing that this text was given
    /// by it before, if there is one, run again: what types line after line, as a story's dialog, then makes nothing. The
    /// callbacks added to the typing stay.
    /// </summary>
    public static Tween Typewrite(this Text text, LocalText value, float seconds, ref Tween? typing)
    {
        if (typing is null)
            return typing = text.Typewrite(value, seconds);
        (text.Value, text.VisibleCharacters) = (value, 0);
        return typing.Rerun(seconds);
    }
}
