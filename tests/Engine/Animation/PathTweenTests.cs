/*
 * Drives a PathTween on a book through fixed time steps and checks position, completion and
 * looping. Book builds the object inactive, applies the test's settings and only then activates
 * it, so every test starts from a fully configured tween at the origin. From there the tests
 * advance the world in quarter-second steps and use Pause, Play and Restart between them.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Tests.Engine.Animation;

public class PathTweenTests
{
    static (World w, GameObject book, PathTween tween) Book(Action<PathTween>? setup = null)
    {
        var w = new World();
        var book = new GameObject(w, "Book");
        // Kept inactive until the settings are in place, because activation is what starts a tween
        // that plays on start; it would otherwise begin without its waypoints or listeners.
        book.SetActive(false);
        var t = book.AddComponent<PathTween>();
        t.Waypoints = new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 3) };
        t.Duration = 1f;
        setup?.Invoke(t);
        book.SetActive(true);
        return (w, book, t);
    }

    [Fact]
    public void Tween_MovesAtEvenSpeed_AndCompletesOnce()
    {
        int done = 0;
        var (w, book, t) = Book(t => t.OnComplete.AddListener(() => done++));
        Assert.True(t.IsPlaying);
        // The path runs from the object's own position, so its legs are 1 m and 3 m. Two metres in
        // means the whole first leg and 1 m of the second, giving (1, 0, 1).
        w.Step(2, 0.25f); // half way along a 4 m path: 2 m in
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), book.Transform.Position) < 1e-4f);
        w.Step(2, 0.25f);
        Assert.True(t.IsComplete);
        Assert.Equal(new Vector3(1, 0, 3), book.Transform.Position);
        t.Play(); // asking a finished path to play again leaves it finished
        w.Step(4, 0.25f);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(1, 0, 3), book.Transform.Position);
    }

    [Fact]
    public void Tween_PauseHolds_RestartBeginsAgain()
    {
        var (w, book, t) = Book();
        w.Step(0.25f);
        t.Pause();
        var held = book.Transform.Position;
        w.Step(4, 0.25f);
        Assert.Equal(held, book.Transform.Position);
        t.Play();
        // The 0.25 s before the pause counts, so three more quarter seconds complete the 1 s
        // duration.
        w.Step(3, 0.25f);
        Assert.True(t.IsComplete);
        t.Restart();
        // Restart puts the object back at its starting point at once, without waiting for a step.
        Assert.Equal(Vector3.Zero, book.Transform.Position);
        Assert.True(t.IsPlaying);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Restart, 2, 3f)]
    [InlineData(LoopType.Incremental, 2, 6f)]
    public void Tween_Loops_EndWhereTheLoopTypeSays(LoopType type, int loops, float endZ)
    {
        var (w, book, t) = Book(t => { t.Waypoints = new[] { new Vector3(0, 0, 3) }; t.LoopType = type; t.Loops = loops; });
        // Eight quarter seconds cover two loops of 1 s. Over the 3 m path Yoyo returns to 0,
        // Restart ends at 3 again, and Incremental adds a second 3 to reach 6.
        w.Step(8, 0.25f);
        Assert.True(t.IsComplete);
        Assert.Equal(endZ, book.Transform.Position.Z, 4);
    }

    [Fact]
    public void Tween_PlayOnStartOff_WaitsForPlay_Easing()
    {
        var (w, book, t) = Book(t => { t.PlayOnStart = false; t.Ease = Ease.InQuad; t.Waypoints = new[] { new Vector3(0, 0, 4) }; });
        w.Step(2, 0.25f);
        Assert.Equal(Vector3.Zero, book.Transform.Position);
        t.Play();
        w.Step(2, 0.25f);
        Assert.Equal(1f, book.Transform.Position.Z, 4); // eased 0.25 of 4 m
    }
}
