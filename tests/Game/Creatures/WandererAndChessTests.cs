/*
 * Checks a creature that wanders inside a box and a statue that is moved over a ring of squares,
 * along with the triggers that start such statues. The wanderer tests sample position, scale and
 * animator on each frame, because facing and pausing show only in the course of the movement.
 * Piece sets up a statue with its mover and board; the mover puts the statue on the first square
 * at once but goes on only when Active is set, by a test or by a trigger.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Game.Creatures;

namespace Manor.Tests.Game.Creatures;

public class WandererAndChessTests
{
    [Fact]
    public void Wanderer_WalksToPointsOfItsBox_MirroredTowardsItsWay_AndPausesBetween()
    {
        using var kit = new CreatureKit();
        var go = kit.Make("Rat", new Vector3(1, 0, 1));
        var a = go.AddComponent<Animator>();
        a.Controller = new AnimatorController("rat").AddParameter("IsWalking", AnimatorParameterType.Bool);
        a.Controller.AddLayer("Base").AddState("Still");
        var w = go.AddComponent<AlienMove>();
        w.m_Animator = a;
        // The two corners span x 0 to 4 and z 0 to 3, and the start at (1, 0, 1) lies inside, so
        // the range checks hold from the first frame.
        w.m_TopLeftBound = new Vector3(0, 0, 0);
        w.m_BottomRightBound = new Vector3(4, 0, 3);
        w.m_MinMoveTime = 1f; w.m_MaxMoveTime = 2f;
        w.m_MinWaitTime = 0.5f; w.m_MaxWaitTime = 1f;
        int walking = 0, still = 0, turns = 0;
        float lastX = go.Transform.Position.X, lastScale = 1f;
        for (int f = 0; f < 72 * 30; f++)
        {
            kit.Step();
            var p = go.Transform.Position;
            Assert.InRange(p.X, 0f, 4f); Assert.InRange(p.Z, 0f, 3f); Assert.Equal(0f, p.Y);
            if (a.GetBool("IsWalking")) walking++; else still++;
            float sx = go.Transform.LocalScale.X;
            if (sx != lastScale) turns++;
            // The sign of the X scale shows which way the sprite faces. Frames with almost no
            // sideways movement are left out, since they have no direction to compare.
            if (MathF.Abs(p.X - lastX) > 1e-5f) Assert.Equal(MathF.Sign(p.X - lastX), MathF.Sign(sx)); // faces its way
            lastScale = sx; lastX = p.X;
        }
        Assert.True(walking > still, $"{walking} walking, {still} still");
        // Even the shortest waits with the longest walks, 0.5 s in every 2.5 s, would make a fifth
        // of the 2160 frames still, or 432, so 216 leaves a wide margin.
        Assert.True(still > 72 * 3, "pauses between walks");
        Assert.True(turns >= 2);
    }

    [Fact]
    public void Wanderer_WhoseTargetKeepsItsX_KeepsFacingRight()
    {
        using var kit = new CreatureKit();
        var go = kit.Make("Rat", new Vector3(2, 0, 1));
        var w = go.AddComponent<AlienMove>();
        w.m_TopLeftBound = new Vector3(2, 0, 0);
        // Both corners have x 2, so a target never lies to the left or right. The scale must stay
        // at one: taking the sign of a zero difference would flatten the creature instead.
        w.m_BottomRightBound = new Vector3(2, 0, 5);
        for (int i = 0; i < 72 * 20; i++)
        {
            kit.Step();
            Assert.Equal(Vector3.One, go.Transform.LocalScale);
        }
        Assert.NotEqual(1f, go.Transform.Position.Z);
    }

    static (Vey_waypoint_CHESS piece, GameObject[] squares) Piece(CreatureKit kit, int squares = 3)
    {
        // Each square gets its own position, (0, 0, 0), (1, 0, 1), (0, 0, 2), so the statue's
        // position alone tells which square it is on.
        var board = Enumerable.Range(0, squares).Select(i => kit.Make("Sq" + i, new Vector3(i % 2, 0, i))).ToArray();
        var statue = kit.Make("Knight", new Vector3(5, 5, 5));
        var mover = kit.Make("Mover").AddComponent<Vey_waypoint_CHESS>();
        mover.Statue = statue.Transform;
        mover.waypoint = board;
        return (mover, board);
    }

    [Fact]
    public void Piece_WithThreeSquares_Visits0120_PausingOnEach_IncludingTheFirst()
    {
        using var kit = new CreatureKit();
        var (piece, board) = Piece(kit);
        kit.Seconds(1);
        Assert.Equal(board[0].Transform.Position, piece.Statue!.Position); // placed, waiting to be started
        piece.Active = true;
        var visits = new List<(int square, float seconds)>();
        int on = -1; float since = 0f;
        for (int f = 0; f < 72 * 8; f++)
        {
            kit.Step();
            // Gives -1 while the statue is between squares, as only an exact match of position
            // counts. A stop therefore ends on the first frame of the move.
            int at = Array.FindIndex(board, b => b.Transform.Position == piece.Statue.Position);
            if (at != on)
            {
                if (on >= 0) visits.Add((on, since));
                on = at; since = 0f;
            }
            // Added after the reset above, so the frame of arrival counts towards the stop. This
            // is why the upper limit below allows two frames over the pause.
            since += CreatureKit.Frame;
        }
        var stops = visits.Where(v => v.square >= 0).ToList();
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, stops.Take(5).Select(v => v.square));
        // Each stop lasts the 0.6 s pause (within a frame), the first square's too.
        Assert.All(stops.Take(5), v => Assert.InRange(v.seconds, 0.6f - 0.001f, 0.6f + 2 * CreatureKit.Frame));
    }

    [Fact]
    public void Piece_WithoutSquares_DoesNothing()
    {
        using var kit = new CreatureKit();
        var statue = kit.Make("Knight", new Vector3(5, 5, 5));
        var piece = kit.Make("Mover").AddComponent<Vey_waypoint_CHESS>();
        piece.Statue = statue.Transform;
        piece.Active = true;
        kit.Seconds(2);
        Assert.Equal(new Vector3(5, 5, 5), statue.Transform.Position);
        Assert.Equal(0, kit.World.Log.ErrorCount);
    }

    [Fact]
    public void Triggers_StartPieces_TheGroupPlaysTheirSoundsOnEveryEntry_AndARestartChangesNothing()
    {
        using var kit = new CreatureKit();
        var (one, _) = Piece(kit);
        var (two, _) = Piece(kit);
        var sound = two.GameObject.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.Clip = AudioClip.Create("grind", new float[48000], 1, 48000);
        two.sound = sound;
        var single = kit.Volume<Vey_waypoint_CHESS_Trigger>("One", new Vector3(20, 0, 0));
        single.waypointscript = one;
        var all = kit.Volume<Vey_waypoint_CHESS_Trigger_ALL>("All", new Vector3(40, 0, 0));
        all.pieces = new[] { one.GameObject, two.GameObject };
        var player = kit.Mover("Player");

        // Only the piece named by the single trigger may start; the second one stays idle until
        // the group trigger is entered.
        player.Transform.Position = new Vector3(20, 0, 0);
        kit.Step(2);
        Assert.True(one.Active);
        Assert.False(two.Active);
        kit.Seconds(1.3f);
        int index = one.waypointIndex;
        player.Transform.Position = new Vector3(0, -50, 0);
        kit.Step(2);
        player.Transform.Position = new Vector3(20, 0, 0); // again, on a piece already going
        kit.Step();
        Assert.True(one.Active);
        // A piece sent back to its first square by the second entry would show a smaller index
        // than the one noted before.
        Assert.True(one.waypointIndex >= index);

        for (int entry = 0; entry < 2; entry++)
        {
            // Stopping the sound before each entry makes the check prove a new start, also on the
            // second pass, when both pieces are already moving.
            sound.Stop();
            player.Transform.Position = new Vector3(40, 0, 0);
            kit.Step(2);
            Assert.True(sound.IsPlaying);
            Assert.True(two.Active);
            player.Transform.Position = new Vector3(0, -50, 0);
            kit.Step(2);
        }
    }
}
