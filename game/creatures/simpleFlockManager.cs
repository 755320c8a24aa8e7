using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Creatures;

/// <summary>
/// A flock of bats that flies the path its child objects mark. Before its first frame the manager takes every
/// active child (depth first) as a waypoint, except one named "RTR", a scratch object that computes headings;
/// then, unless told to wait, it releases the bats: each a copy of a template at the first waypoint plus an
/// offset of its own, hidden until its start delay runs out. The flight routine steers every bat towards its
/// next point (offset the same way), moves it along its facing by the speed curve, and removes it after the last.
/// Delays, steps and turns are counted per pass of the routine, one pass every <see cref="iterationTime"/>.
/// </summary>
public class simpleFlockManager : Behaviour
{
    public const string RotatorName = "RTR";

    public int membersNumber = 10;
    public float minDelaySeconds = 0f;
    public float maxDelaySeconds = 1f;
    public float flySpeed = 1f;
    public float spawnRange = 3f;
    public List<Transform> waypoints = new();
    public List<flockMember> members = new();
    public Transform? rotator;
    public bool working;
    public List<GameObject> memberPrefabs = new();
    public float iterationTime = 0.01f;
    public bool releaseOnAwake = true;
    public AnimationCurve speedCurve = new();

    float speedCurveTime;
    WaitSeconds? pause;

    /// <summary>The flight routine's curve time, shared by every bat of the flock.</summary>
    public float SpeedCurveTime => speedCurveTime;

    protected override void Start()
    {
        CollectPath(Transform);
        if (releaseOnAwake) releaseBats();
    }

    void CollectPath(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.Name == RotatorName) rotator = t;
        else if (t != Transform) waypoints.Add(t);
        for (int i = 0; i < t.ChildCount; i++) CollectPath(t.GetChild(i));
    }

    /// <summary>Releases the flock, once in its life. Without a path or a bat template nothing is released and
    /// the flock can still be released later.</summary>
    public void releaseBats()
    {
        if (working) return;
        if (waypoints.Count == 0 || memberPrefabs.Count == 0)
        {
            Log.Warning($"simpleFlockManager '{Transform.Path}': no waypoints or no bat templates, no bats released");
            return;
        }
        var first = waypoints[0];
        for (int i = 0; i < membersNumber; i++)
        {
            var offset = Mathx.NormalizeSafe(new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f))) * spawnRange;
            var template = memberPrefabs[Random.Range(0, memberPrefabs.Count)];
            if (template == null || template.IsDestroyed) continue;
            var bat = Instantiate(template, first.Position + offset, first.Rotation, Transform);
            bat.SetActive(false);
            members.Add(new flockMember
            {
                _object = bat,
                _timeToSpawn = Random.Range(minDelaySeconds, maxDelaySeconds),
                _currentWaypoint = 0,
                _offset = offset,
            });
        }
        StartRoutine(exe());
        working = true;
    }

    /// <summary>The flight routine: one pass over the bats every <see cref="iterationTime"/> seconds, forever.</summary>
    public IEnumerator exe()
    {
        speedCurveTime = 0f;
        pause ??= new WaitSeconds(iterationTime);
        while (true)
        {
            Pass();
            pause.Seconds = iterationTime;
            yield return pause;
        }
    }

    void Pass()
    {
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            float c = speedCurve.Evaluate(speedCurveTime);
            speedCurveTime += iterationTime * 0.01f;
            if (m._timeToSpawn >= 0f)
            {
                m._timeToSpawn -= iterationTime;
                continue;
            }
            var bat = m._object;
            if (bat == null || bat.IsDestroyed)
            {
                // Taken away by something else: forget it, and handle the rest in the next pass as at a path's end.
                members.RemoveAt(i);
                return;
            }
            if (!bat.ActiveSelf) bat.SetActive(true);
            if (rotator == null) continue; // no heading helper: the bat hangs where it appeared
            var bt = bat.Transform;
            var target = waypoints[m._currentWaypoint].Position + m._offset;
            rotator.Position = bt.Position;
            rotator.LookAt(target);
            bt.Rotation = Mathx.Nlerp(bt.Rotation, rotator.Rotation, Mathx.Clamp01(Time.DeltaTime * 3f * (flySpeed * 0.2f)));
            bt.Position += bt.Forward * (c * flySpeed * iterationTime);
            if (Vector3.Distance(bt.Position, target) < 1f) m._currentWaypoint++;
            if (m._currentWaypoint >= waypoints.Count)
            {
                Destroy(bat);
                members.RemoveAt(i);
                return;
            }
        }
    }
}
