namespace Nerovia.Engine.Tests;

public abstract class EngineTest;
