namespace Nerovia;

/// <summary>A merging zombie that has swallowed its ingredients and waits to bring forth the result.</summary>
public struct MixLoadingState;
