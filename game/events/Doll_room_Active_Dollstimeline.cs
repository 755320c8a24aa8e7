using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>A doll's gaze target: <see cref="Activemydool"/> plays the doll's timeline (it comes alive).</summary>
public class Doll_room_Active_Dollstimeline : Behaviour
{
    public TimelinePlayer? timeline;

    public void Activemydool() => timeline?.Play();
}
