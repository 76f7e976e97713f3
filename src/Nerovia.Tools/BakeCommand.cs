/*
 * Hands a drive with default options one action, which blocks until the background art preparation
 * has finished.
 */
namespace Nerovia.Tools;

internal static class BakeCommand
{
    public static Command Create()
    {
        var command = new Command("bake", "Fill the art cache now, so that drives side by side do not each do it.");
        command.SetAction(_ => Drive.Run(new DriveOptions(), () => Art.PrepareInBackground().Wait()));
        return command;
    }
}
