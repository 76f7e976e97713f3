namespace Nerovia;

/// <summary>The list services as the local server answers them: the maker has no other game to offer yet.</summary>
internal sealed class LocalGameList : ILocalService
{
    public const string Path = "/listGames";
    private const int OlderSuccess = 200;

    public HttpResponseMessage? Answer(LocalRequest request) =>
        request.Path switch
        {
            Path => LocalServer.Json(new RecommendData()),
            OlderRecommendComponent.Path => LocalServer.Json(new OlderRecommendData { Code = OlderSuccess }),
            _ => null,
        };
}
