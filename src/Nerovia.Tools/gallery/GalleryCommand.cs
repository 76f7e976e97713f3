/*
 * Runs the gallery command: within one windowed drive it writes the art, then goes through every
 * GallerySection and takes a screenshot of each page whose name passes the filter. TryTake shows a
 * page, lets it settle, captures it and clears up after it, so that pages do not pile up on one
 * another. A page that fails is reported and counted while the rest go on, and any failure makes
 * the exit code 1.
 */
using System.CommandLine;

namespace Nerovia.Tools;

/// <summary>One picture of the gallery: its name, and what to put on the screen for it.</summary>
/// <param name="Show">Whatever nodes and scenes it makes are removed after the picture.</param>
public sealed record GalleryPage(string Name, Action Show);

/// <summary>A family of pictures in the gallery. Every subclass is found.</summary>
public abstract class GallerySection
{
    /// <summary>
    /// Called before Prepare, and also for sections whose pages are all filtered out, so listing
    /// pages must not rely on what Prepare makes. That belongs in a page's Show, which runs later.
    /// </summary>
    public abstract IEnumerable<GalleryPage> Pages();

    /// <summary>Runs before the first of its pages that is wanted. What it makes stays, for later sections too.</summary>
    public virtual void Prepare() { }
}

internal static class GalleryCommand
{
    private const float SettleSeconds = 1;

    public static Command Create()
    {
        var directory = new Argument<string>("dir");
        var only = new Option<string>("--only") { Description = "Only the pictures whose name contains this text." };
        var large = new Option<bool>("--large") { Description = "Take screens at 1080 x 1920, not at half of that." };
        var command = new Command("gallery", "Write a PNG of every UI template, sprite sheet and level map.")
        {
            directory,
            only,
            large,
        };
        command.SetAction(parsed =>
            Run(parsed.GetRequiredValue(directory), parsed.GetValue(only) ?? "", parsed.GetValue(large))
        );
        return command;
    }

    private static int Run(string directory, string filter, bool large)
    {
        int failures = 0;
        Drive.Run(
            new DriveOptions { Window = true, Out = directory },
            () =>
            {
                Drive.SkipBoot();
                ArtGallery.Write(directory, filter).ForEach(Console.WriteLine);
                if (large)
                    Drive.Window!.Resize(Int2.Floor(Screen.Size));
                foreach (var section in Types.CreateAll<GallerySection>())
                {
                    // The list is made once, as its count decides whether Prepare runs before any
                    // page is shown.
                    var pages = section
                        .Pages()
                        .Where(page => page.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                        .ToList();
                    if (pages.Count > 0)
                        section.Prepare();
                    // The predicate does the work here: Count calls TryTake once for each page and
                    // adds up those that returned false.
                    failures += pages.Count(page => !TryTake(page));
                }
            }
        );
        return failures == 0 ? 0 : 1;
    }

    private static bool TryTake(GalleryPage page)
    {
        // Copies taken before the page runs, against which the clean-up tells what the page has
        // added.
        var (scenes, nodes) = (Scenes.Loaded.ToArray(), Stage.ActiveNodes.ToHashSet());
        try
        {
            // A page may switch the language and leave it so; the next one must not inherit that.
            LocalText.Language = LocalText.DefaultLanguage;
            page.Show();
            Drive.Wait(SettleSeconds);
            Drive.Screenshot(page.Name);
            return true;
        }
        catch (Exception error)
        {
            // For these two types the message is enough; anything else is printed whole, with its
            // stack trace.
            Console.Error.WriteLine(
                $"{page.Name}: {(error is DriveFailure or ContentException ? error.Message : error)}"
            );
            return false;
        }
        finally
        {
            // Runs after a failed page too, since it may have got halfway. The lists are completed
            // before anything is unloaded or destroyed, so the collections are not changed while
            // they are being walked. Roots that are inactive at this point are left alone.
            Scenes.Loaded.Except(scenes).ToList().ForEach(scene => scene.Unload());
            Scenes
                .Persistent.Roots.Where(root => root.Active && !nodes.Contains(root))
                .ToList()
                .ForEach(root => root.DestroyNow());
        }
    }
}
