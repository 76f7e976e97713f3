using System.Text.RegularExpressions;

namespace Nerovia.Tools;

/// <summary>
/// A dialog or window is a class and a template of one name: the class opens the template of its name, and the
/// template's root names the class. Either half alone fails only when the player opens it.
/// </summary>
public sealed class PanelTemplateRule : ContentRule
{
    /// <summary>The kit's templates that dialogs and windows are built on.</summary>
    private static readonly string[] s_Kits = ["Dialog", "Window"];

    public override void Check(ContentCheck check)
    {
        var templates = Assets.Files.Where(file => file.DeclaredType is null).ToLookup(file => file.Name);
        // The tool's own panels are drawn from the test content, which another content folder lacks.
        var game = Types.DerivedFrom<Dialog>().Concat(Types.DerivedFrom<Windows>());
        Type[] classes = [.. game.Where(type => type.Assembly == typeof(Dialog).Assembly)];
        foreach (var type in classes)
        {
            if (templates[type.Name].FirstOrDefault() is not { } file)
                ContentFaults.Report(SourceOf(type), $"{type.Name} has no template '{type.Name}'");
            else if (file.Load() is Template template && !Holds(template, type))
                ContentFaults.Report(
                    new(file.DisplayPath, 1),
                    $"its root does not name {type.Name}: add '{type.Name}:'"
                );
        }

        HashSet<string> bases = [.. templates.SelectMany(files => files).Select(file => file.Base).OfType<string>()];
        foreach (var file in templates.SelectMany(files => files))
        {
            // A template that others are built on is a part of the kit, not a panel of its own.
            if (
                bases.Contains(file.Name)
                || classes.Any(type => type.Name == file.Name)
                || !BuiltOnKit(file)
                || file.Load() is not Template { IsAbstract: false } panel
            )
                continue;
            var root = panel.Prototype.Behaviours;
            if (root.Any(part => part.GetType().Name == file.Name))
                continue;
            var other = root.FirstOrDefault(part => part is Dialog or Windows);
            ContentFaults.Report(
                new(file.DisplayPath, 1),
                other is null
                    ? $"its root names no class: add '{file.Name}:'"
                    : $"its root names {other.GetType().Name}, which opens the template '{other.GetType().Name}'"
            );
        }

        bool BuiltOnKit(ContentFile file)
        {
            var seen = new HashSet<string>();
            for (string? name = file.Base; name is not null && seen.Add(name); )
            {
                if (s_Kits.Contains(name))
                    return true;
                name = templates[name].FirstOrDefault()?.Base;
            }
            return false;
        }
    }

    private static bool Holds(Template template, Type type) =>
        template.Prototype.Behaviours.Any(part => part.GetType() == type);

    /// <summary>Where the class is declared, so that the fault can be found like any other.</summary>
    private static ContentLocation SourceOf(Type type)
    {
        var declaration = new Regex($@"\bclass\s+{Regex.Escape(type.Name)}\b");
        foreach (string path in Directory.EnumerateFiles(Checkout.At("src"), "*.cs", SearchOption.AllDirectories))
        {
            int line = Array.FindIndex(File.ReadAllLines(path), declaration.IsMatch);
            if (line >= 0)
                return new(Path.GetRelativePath(Environment.CurrentDirectory, path), line + 1);
        }
        return new(type.Name, 1);
    }
}
