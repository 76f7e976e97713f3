namespace Nerovia.Tools;

/// <summary>Every template under content/ui as it is written, in each language.</summary>
internal sealed class TemplateSection : GallerySection
{
    public override IEnumerable<GalleryPage> Pages() =>
        from file in Assets.Files
        where file.Address.StartsWith("ui/", StringComparison.Ordinal) && file.DeclaredType is null
        from language in LocalText.Languages
        let suffix = language == LocalText.DefaultLanguage ? "" : $".{language}"
        where file.Load() is Template { IsAbstract: false }
        select new GalleryPage(file.Address + suffix, () => Show((Template)file.Load()!, language));

    private static void Show(Template template, string language)
    {
        LocalText.Language = language;
        var canvas = new Node("Gallery");
        canvas.Add<Canvas>();
        new Node("Backdrop", canvas).Add<Image>(backdrop =>
            (backdrop.Sprite, backdrop.Color) = (Sprite.White, Palette.Raised)
        );
        var shown = template.Instantiate(canvas, StripGameLogic);
        shown.Active = true;
        Drive.Step();
        // A notice waits just outside the screen until it slides in: show it as far inside.
        if (!shown.ScreenRect().Overlaps(canvas.ScreenRect()))
            shown.Rect.AnchoredPosition = -shown.Rect.AnchoredPosition;
    }

    /// <summary>The game's behaviours need a running game, and would hide or empty what the template shows.</summary>
    private static void StripGameLogic(Node root)
    {
        foreach (var behaviour in root.GetAllInChildren<Behaviour>())
            if (behaviour.GetType().Assembly != typeof(Node).Assembly && behaviour is not Graphic)
                behaviour.Remove();
    }
}
