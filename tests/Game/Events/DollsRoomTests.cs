using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;
using Manor.Game.Events;

namespace Manor.Tests.Game.Events;

/// <summary>The dolls room: its entry, the dolls woken by a look, the doll before the face, the doll tables and the
/// idle doll with its protector.</summary>
public class DollsRoomTests
{
    [Fact]
    public void Entry_PlaysTheRoom_WakesItsManager_DropsTheDolls_ChangesTheLight_HidesTheFlashlight()
    {
        using var k = new SetPieceKit();
        var manager = new GameObject(k.World, "DollsManager");
        manager.AddComponent<Dolls_Room_Manager>();
        manager.SetActive(false);
        var door = k.Volume<active_dollsroom_event>(new Vector3(0, 0, 0));
        door.timeline = k.Timeline("DollsRoom");
        door.dollroommanager = manager;
        var room = k.Volume<Dools_Room_Event_Manager>(new Vector3(0, 0, 0.5f));
        room.dolldroper = k.Animator("Dropper", "Start");
        room.lightA = new GameObject(k.World, "LightA");
        room.lightA.SetActive(false);
        room.flashlight = new GameObject(k.World, "Flashlight");
        k.WalkIn();
        Assert.True(door.timeline.IsPlaying);
        Assert.True(manager.ActiveSelf);
        Assert.True(manager.GetComponent<Dolls_Room_Manager>()!.Iactive);
        Assert.True(room.dolldroper.GetBool("Start"));
        Assert.True(room.lightA.ActiveSelf);
        Assert.False(room.flashlight.ActiveSelf);
    }

    /// <summary>Two gaze targets one behind the other along the view; the front one may be no doll.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DollBehindAnother_IsReachedOnlyAfterTheFrontOneFired(bool frontIsDoll)
    {
        using var k = new SetPieceKit();
        k.Player.Transform.Position = Vector3.Zero;
        var front = k.GazeTarget("Front", new Vector3(0, 1.6f, 3));
        var back = k.GazeTarget("Back", new Vector3(0, 1.6f, 5));
        TimelinePlayer? frontLife = null;
        if (frontIsDoll) (frontLife = k.Timeline("FrontLife")).GameObject.SetActive(true);
        if (frontIsDoll) front.GameObject.AddComponent<Doll_room_Active_Dollstimeline>().timeline = frontLife;
        var backLife = k.Timeline("BackLife");
        back.GameObject.AddComponent<Doll_room_Active_Dollstimeline>().timeline = backLife;
        k.LookAt(new Vector3(0, 1.6f, 10));
        var manager = new GameObject(k.World, "DollsManager").AddComponent<Dolls_Room_Manager>();
        manager.Mask = LayerMask.Of(SetPieceKit.GazeLayer);
        k.Step(1);
        Assert.Same(k.Head.Transform, manager.RayOrigenA);
        Assert.False(backLife.IsPlaying);
        k.Step(1);
        if (frontIsDoll)
        {
            Assert.True(frontLife!.IsPlaying);
            Assert.False(front.Enabled);
            k.Step(1);
            Assert.True(backLife.IsPlaying);
            Assert.False(back.Enabled);
        }
        else
        {
            k.Step(10);
            Assert.True(front.Enabled); // no doll there: it stays, and hides the one behind
            Assert.False(backLife.IsPlaying);
            Assert.True(back.Enabled);
        }
    }

    [Fact]
    public void HeldDoll_SitsAtTheHead_TurnedByItsOffsetInTheHeadsAxes()
    {
        using var k = new SetPieceKit();
        k.Player.Transform.Position = new Vector3(2, 0, 3);
        k.Head.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        var doll = new GameObject(k.World, "HeldDoll").AddComponent<doll_final_scare>();
        doll.someoffset = new Vector3(0, 180, 0);
        k.Step(1);
        Assert.True(Vector3.Distance(doll.Transform.Position, new Vector3(2, 1.6f, 3)) < 1e-4f);
        // The head looks along +x; turned half round in its own axes the doll faces back along -x, at the face.
        Assert.True(Vector3.Distance(doll.Transform.Forward, new Vector3(-1, 0, 0)) < 1e-4f);

        k.Player.Transform.Position = new Vector3(-1, 0, 0);
        k.Step(1);
        Assert.True(Vector3.Distance(doll.Transform.Position, new Vector3(-1, 1.6f, 0)) < 1e-4f);
    }

    // ------------------------------------------------------------------ the doll tables

    static Vey_Doll_Table Table(SetPieceKit k, int i, bool leftRight = false)
    {
        var go = new GameObject(k.World, "Table" + i);
        var t = go.AddComponent<Vey_Doll_Table>();
        t.LeftRight = leftRight;
        t.DollTimeline = k.Timeline("DollTimeline" + i);
        t.dollrig = new GameObject(k.World, "Rig" + i);
        t.dollrig.Transform.SetParent(go.Transform, false);
        t.doll = new GameObject(k.World, "Doll" + i);
        t.doll.Transform.SetParent(t.dollrig.Transform, false);
        return t;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 7)]
    public void Tables_OneKeepsItsDoll_OnlyItPlays_OnceWhenPassed(int count, int seed)
    {
        using var k = new SetPieceKit();
        k.World.Random.Reseed(seed);
        var tables = Enumerable.Range(0, count).Select(i => Table(k, i, leftRight: i % 2 == 1)).ToArray();
        var manager = new GameObject(k.World, "Tables").AddComponent<Vey_Doll_Table_manager>();
        manager.mydolltables = tables.Select(t => (GameObject?)t.GameObject).ToArray();
        k.Step(2);
        Assert.InRange(manager.RND, 0, count - 1);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i == manager.RND, tables[i].DollActive);
            Assert.Equal(i != manager.RND, tables[i].doll!.IsDestroyed);
            // The rig faces its side: half round for a right-left table.
            var yaw = Mathx.ToEuler(tables[i].dollrig!.Transform.LocalRotation).Y;
            Assert.Equal(i % 2 == 1 ? 180f : 0f, yaw, 0.01f);
        }

        // Each table's volume along the way: only the chosen table plays, and only on its first pass.
        for (int i = 0; i < count; i++)
        {
            var trigger = k.Volume<Vey_Doll_Table_trigger>(new Vector3(10 * i, 0, 0));
            trigger.mydoll = tables[i];
            k.WalkTo(new Vector3(10 * i, 0, 0));
            Assert.Equal(i == manager.RND, tables[i].DollTimeline!.IsPlaying);
            Assert.False(trigger.firstime);
            tables[i].DollTimeline!.Stop();
            k.WalkOut();
            k.WalkTo(new Vector3(10 * i, 0, 0));
            Assert.False(tables[i].DollTimeline!.IsPlaying);
        }
    }

    // ------------------------------------------------------------------ the idle doll

    sealed class IdleDoll : IDisposable
    {
        public readonly SetPieceKit Kit = new();
        public readonly PlayerController Controller;
        public readonly Vey_DollScare_Trigger Scare;
        public readonly TimelinePlayer Visit;
        public readonly Vey_Doll_Scare_protector Protector;
        public static readonly Vector3 Safe = new(20, 0, 0);

        public IdleDoll(float wait)
        {
            var w = Kit.World;
            var rig = new GameObject(w, "Rig");
            Controller = rig.AddComponent<PlayerController>();
            Controller.Enabled = false; // the test sets the acceleration; nothing walks
            Controller.Acceleration = 0f;
            // The protector rides with the player; the safe corner is a volume tagged "dolldisable".
            var cover = new GameObject(w, "Protector");
            cover.Transform.SetParent(Kit.Player.Transform, false);
            var box = cover.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.5f);
            Protector = cover.AddComponent<Vey_Doll_Scare_protector>();
            Kit.Box(Safe, "SafeCorner", Vey_Doll_Scare_protector.SafeTag);
            Visit = Kit.Timeline("IdleDoll");
            Scare = new GameObject(w, "IdleDollScare").AddComponent<Vey_DollScare_Trigger>();
            Scare.timeline = Visit;
            Scare.protectorScript = Protector;
            Kit.Step(1);
            Assert.Same(Controller, Scare.playerController);
            Assert.InRange(Scare.wait, 30f, 59f);
            Assert.Equal(MathF.Floor(Scare.wait), Scare.wait);
            Scare.wait = wait;
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// A script of seconds since load: "i20" idle 20 s, "w5" walking 5 s, "p40" idle inside the safe corner 40 s.
    /// The scare must come at <paramref name="firesAt"/> seconds (within a frame), or never (-1).
    /// </summary>
    [Theory]
    [InlineData(45f, "i74", -1f)]              // the first 30 s of idling do not count: 44 s so far
    [InlineData(45f, "i76", 75f)]              // 30 s ignored, then 45 s idle
    [InlineData(45f, "w30,i20,w10,i40", 85f)]  // 20 + 25 idle after a walk: the sum reaches the wait
    [InlineData(59f, "w30,i20,w10,i40", 99f)]  // the longest wait: 20 + 39
    [InlineData(45f, "w30,p60,i5", 90f)]       // protected idle grows the sum; stepping out still idle fires at once
    [InlineData(45f, "w30,p60,w5", -1f)]       // stepping out walking fires nothing
    [InlineData(30f, "w30,i10,w100", -1f)]
    public void IdleScare_FiresWhenTheIdleSumReachesTheWait_OutsideCover_Once(float wait, string script, float firesAt)
    {
        using var d = new IdleDoll(wait);
        float t = SetPieceKit.Dt, fired = -1f;
        foreach (var part in script.Split(','))
        {
            char kind = part[0];
            float seconds = float.Parse(part[1..], System.Globalization.CultureInfo.InvariantCulture);
            d.Kit.Player.Transform.Position = kind == 'p' ? IdleDoll.Safe : Vector3.Zero;
            d.Controller.Acceleration = kind == 'w' ? 0.1f : 0f;
            for (float end = t + seconds; t < end - 1e-4f; t += SetPieceKit.Dt)
            {
                d.Kit.Step(1);
                if (fired < 0f && d.Visit.IsPlaying) fired = t + SetPieceKit.Dt;
            }
        }
        if (firesAt < 0f) Assert.Equal(-1f, fired);
        else Assert.InRange(fired, firesAt - 2 * SetPieceKit.Dt, firesAt + 4 * SetPieceKit.Dt);
        Assert.Equal(fired >= 0f, d.Scare.IsDestroyed);
    }

    [Fact]
    public void IdleScare_FiresOnce()
    {
        using var d = new IdleDoll(30f);
        d.Kit.Seconds(61f);
        Assert.True(d.Scare.IsDestroyed);
        d.Visit.Stop();
        d.Kit.Seconds(60f);
        Assert.False(d.Visit.IsPlaying);
    }

    [Fact]
    public void Protector_CountsItsSafeVolumes_LeavingOneOfTwoStillCovers()
    {
        using var d = new IdleDoll(45f);
        // A second safe volume overlapping the first, reaching 2 m further east.
        d.Kit.Box(IdleDoll.Safe + new Vector3(2, 0, 0), "SafeCorner2", Vey_Doll_Scare_protector.SafeTag);
        d.Kit.WalkTo(IdleDoll.Safe + new Vector3(1, 0, 0));
        Assert.True(d.Protector.protector);
        d.Kit.WalkTo(IdleDoll.Safe + new Vector3(3, 0, 0)); // out of the first, still in the second
        Assert.True(d.Protector.protector);
        d.Kit.WalkTo(IdleDoll.Safe + new Vector3(1, 0, 0));
        Assert.True(d.Protector.protector);
        d.Kit.WalkTo(IdleDoll.Safe + new Vector3(-1, 0, 0)); // in the first only
        Assert.True(d.Protector.protector);
        d.Kit.WalkOut();
        Assert.False(d.Protector.protector);
        // Other volumes do not cover.
        d.Kit.Box(new Vector3(0, 0, 40), "Plain");
        d.Kit.WalkTo(new Vector3(0, 0, 40));
        Assert.False(d.Protector.protector);
    }
}
