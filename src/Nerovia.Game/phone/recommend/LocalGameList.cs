namespace Nerovia;

/// <summary>The list service as the local server answers it: the maker has no other game to offer yet.</summary>
internal static class LocalGameList
{
    public const string Path = "/listGames";

    public static HttpResponseMessage? Answer(LocalRequest request) =>
        request.Path == Path ? LocalServer.Json(new RecommendData()) : null;
}
