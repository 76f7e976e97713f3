namespace Nerovia.Engine.Tests;

public sealed class TextureTests : EngineTest
{
    private readonly List<int> m_Painters = [];
    private readonly ManualResetEventSlim m_Hold = new(initialState: true);
    private readonly ManualResetEventSlim m_Started = new();

    private Texture Counted(Action? fail = null) =>
        new(
            2,
            2,
            paint: pixels =>
            {
                m_Started.Set();
                m_Hold.Wait();
                lock (m_Painters)
                    m_Painters.Add(Environment.CurrentManagedThreadId);
                fail?.Invoke();
                pixels[0] = 7;
            }
        );

    public override void Dispose()
    {
        m_Hold.Dispose();
        m_Started.Dispose();
        base.Dispose();
    }

    [Fact]
    public void NothingIsPaintedAheadUntilAFrameIsDrawn_ThenOnceOnAnotherCore_AndNotAgainOnceTheDeviceHasIt()
    {
        var texture = Counted();
        new Node("Flag").Add<Image>().Sprite = new Sprite("flag", texture);
        Step(3);
        Assert.Empty(m_Painters);

        Frame.Draw(new DrawList());
        m_Hold.Reset();
        new Node("Flag").Add<Image>().Sprite = new Sprite("flag", texture);
        texture.PaintAhead();
        Assert.True(m_Started.Wait(TimeSpan.FromSeconds(30)));
        m_Hold.Set();
        // The read waits for the painting under way instead of painting a second time.
        Assert.Equal(7, texture.Pixels[0]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(m_Painters));

        texture.ReleasePixels();
        texture.PaintAhead();
        Thread.Sleep(50);
        Assert.Single(m_Painters);
    }

    [Fact]
    public void WhatIsAskedBeforeTheFirstFrameIsPaintedOnceAfterIt_OnTheThreadThatTakesIt_AndACurtainWaitsForIt()
    {
        var texture = Counted();
        new Node("Flag").Add<Image>().Sprite = new Sprite("flag", texture);
        Assert.True(Texture.IsDonePaintingAhead);
        Texture.TakeNotedAhead()(new ParallelOptions());
        Assert.Empty(m_Painters);

        var seldom = Counted();
        new Node("Card").Add<Image>().Sprite = new Sprite("card", seldom);
        Frame.Draw(new DrawList());
        var painting = Texture.TakeNotedAhead(worth: noted => noted != seldom);
        Assert.False(Texture.IsDonePaintingAhead);
        // Asked again meanwhile, it is not painted a second time.
        texture.PaintAhead();
        painting(new ParallelOptions { MaxDegreeOfParallelism = 1 });
        Assert.Equal([Environment.CurrentManagedThreadId], m_Painters);
        Assert.True(Texture.IsDonePaintingAhead);
        Assert.Equal(7, texture.Pixels[0]);
        Texture.TakeNotedAhead()(new ParallelOptions());
        Assert.Single(m_Painters);
        // One that was not worth taking is painted ahead as usual once it is asked for again.
        seldom.PaintAhead();
        Texture.FinishPaintingAhead();
        Assert.Equal(2, m_Painters.Count);
    }

    [Fact]
    public void FinishingThePaintingAhead_WaitsForEveryTextureAsked_AndFailuresAreLeftForTheRead()
    {
        Frame.Draw(new DrawList());
        m_Hold.Reset();
        var held = Counted();
        var failing = Counted(fail: () => throw new InvalidDataException("the cache is broken"));
        held.PaintAhead();
        failing.PaintAhead();
        Assert.True(m_Started.Wait(TimeSpan.FromSeconds(30)));
        // Lets the paintings go on only once the wait has begun.
        var release = new Thread(() =>
        {
            Thread.Sleep(50);
            m_Hold.Set();
        });
        release.Start();
        Assert.False(Texture.IsDonePaintingAhead);
        Texture.FinishPaintingAhead();
        Assert.True(Texture.IsDonePaintingAhead);
        // Both were painted by the time it returned, each once, and reading them paints nothing more.
        Assert.Equal(2, m_Painters.Count);
        Assert.Equal(7, held.Pixels[0]);
        Assert.Throws<InvalidDataException>(() => failing.Pixels);
        Assert.Equal(2, m_Painters.Count);
        release.Join();

        // Nothing is left to wait for, and what is painted later is waited for in turn.
        Texture.FinishPaintingAhead();
        var later = Counted();
        later.PaintAhead();
        Texture.FinishPaintingAhead();
        Assert.Equal(3, m_Painters.Count);
    }

    [Fact]
    public void APaintingThatFailsAheadFailsForTheReadAsItWouldHaveWithout()
    {
        Frame.Draw(new DrawList());
        var texture = Counted(fail: () => throw new InvalidDataException("the cache is broken"));
        var flipbook = new Flipbook("wave", [new Sprite("wave#0", texture), new Sprite("wave#1", texture)], 10, true);
        new Node("Wave").Add<SpriteRenderer>().Flipbook = flipbook;
        var error = Assert.Throws<InvalidDataException>(() => texture.Pixels);
        Assert.Equal("the cache is broken", error.Message);
        Assert.Single(m_Painters);
    }

    /// <summary>A few bytes, which the first tinted rectangle, in the middle of a battle, once stopped to paint.</summary>
    [Fact]
    public void ThePlainWhiteIsPaintedBeforeAnyFrameDrawsIt() => Assert.True(Sprite.White.Texture.HasPixels);
}
