namespace Nerovia;

/// <summary>
/// A service of an app's own that <see cref="LocalServer"/> answers in the process when it has no address, found by
/// this interface: a class in the app's folder joins. It answers the paths that are its own and null to the rest.
/// </summary>
internal interface ILocalService
{
    HttpResponseMessage? Answer(LocalRequest request);
}
