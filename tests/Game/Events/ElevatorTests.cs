/*
 * Drives the elevator's scripts against animators and reads their bool parameters, so a raised
 * flag counts as the car, doors or girl moving. Each test builds its own SetPieceKit, wires
 * animators into the components' public fields, then calls their methods or walks the player into
 * their volumes. Delays are read from the world's clock while it is stepped, so the timing checks
 * allow a few frames of SetPieceKit.Dt.
 */
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Events;

namespace Manor.Tests.Game.Events;

/// <summary>The elevator's rise, doors, jolt and fall, and the girl who walks past.</summary>
public class ElevatorTests
{
    [Fact]
    public void MoveUp_TwiceHalfASecondApart_RaisesUpAtOneAndAtOneAndAHalfSeconds()
    {
        using var k = new SetPieceKit();
        var car = k.Animator("Car", "UP");
        var doors = k.Animator("Doors", "Open");
        var up = new GameObject(k.World, "Elevator").AddComponent<Elevator_UP>();
        up.ElevatorUP = car;
        up.ElevatorDoors = doors;
        k.Step(1);
        float start = k.World.Time.Time;
        var raised = new List<float>();
        up.MoveUp();
        up.UpOpen();
        float openedAt = -1f;
        // At 72 steps a second, 200 steps last about 2.8 s, well past the last raise due at 1.5 s,
        // so an unwanted third raise would also be counted.
        for (int i = 0; i < 200; i++)
        {
            // The first call's delay is still running here, so this shows that a second call
            // neither cancels nor restarts it: the raises stay due at 1 s and at 0.5 + 1 = 1.5 s.
            if (i == 36) up.MoveUp(); // half a second later
            k.Step(1);
            if (car.GetBool("UP"))
            {
                raised.Add(k.World.Time.Time - start);
                car.SetBool("UP", false); // lowered so the second raise shows
            }
            if (openedAt < 0f && doors.GetBool("Open")) openedAt = k.World.Time.Time - start;
        }
        Assert.Equal(2, raised.Count);
        Assert.InRange(raised[0], 1f - 1e-3f, 1f + 2 * SetPieceKit.Dt);
        Assert.InRange(raised[1], 1.5f - 1e-3f, 1.5f + 2 * SetPieceKit.Dt);
        Assert.InRange(openedAt, 1f - 1e-3f, 1f + 2 * SetPieceKit.Dt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Doors_StartAsDoorStateSays_ThenOpenAndClose(bool doorState)
    {
        using var k = new SetPieceKit();
        var doors = k.Animator("Doors", "Open");
        // Starting from the opposite of DoorState means the check after the first step can pass
        // only if the controls wrote the parameter themselves.
        doors.SetBool("Open", !doorState);
        var controls = new GameObject(k.World, "Controls").AddComponent<elevator_doors_controls>();
        controls.elevatordoor = doors;
        controls.DoorState = doorState;
        k.Step(1);
        Assert.Equal(doorState, doors.GetBool("Open"));
        controls.Closedoor();
        Assert.False(doors.GetBool("Open"));
        controls.Opendoor();
        Assert.True(doors.GetBool("Open"));
    }

    [Theory]
    [InlineData("ElevfallA", "Start")]
    [InlineData("ElevfallB", "Fall")]
    [InlineData("fallB", "Fall")]
    public void Fall_RaisesItsParameterAtOnce(string call, string parameter)
    {
        using var k = new SetPieceKit();
        var root = k.Animator("Root", "Start", "Fall");
        var go = new GameObject(k.World, "Elevator");
        var controller = go.AddComponent<Elevator_controller>();
        var fallB = go.AddComponent<Elevator_fallB>();
        controller.elevatorroot = fallB.elevatorroot = root;
        if (call == "ElevfallA") controller.ElevfallA();
        else if (call == "ElevfallB") controller.ElevfallB();
        else fallB.ElevfallB();
        Assert.True(root.GetBool(parameter));
        // No frame is stepped after the call, so the raise must happen inside it. The count of one
        // also proves the other parameter stayed down.
        Assert.Equal(1, new[] { "Start", "Fall" }.Count(root.GetBool));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void DoorTriggerAndGirl_AnswerThePlayer_OnEveryEntry(string tag, bool raised)
    {
        using var k = new SetPieceKit();
        k.Player.Tag = tag;
        var doors = k.Animator("Doors", "Open");
        var girl = k.Animator("Girl", "Walk");
        k.Volume<Elevator_door_open_trigger>().elevatordoor = doors;
        k.Volume<Elevator_girl>(new System.Numerics.Vector3(0, 0, 0.5f)).girlelevator = girl;
        for (int i = 0; i < 2; i++)
        {
            doors.SetBool("Open", false);
            girl.SetBool("Walk", false);
            // Leaving first makes each WalkIn a fresh entry, and the flags were just lowered, so
            // the second pass shows that the volumes answer again.
            k.WalkOut();
            k.WalkIn();
            Assert.Equal(raised, doors.GetBool("Open"));
            Assert.Equal(raised, girl.GetBool("Walk"));
        }
    }
}
