using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Creatures;

/// <summary>
/// A wanderer that walks to random points inside a box, in a straight line over a random time, pauses, and
/// walks on, forever. It is drawn facing +x and mirrored (scale x = -1) when it walks towards -x. The animator's
/// bool "IsWalking" is on while it walks.
/// </summary>
public class AlienMove : Behaviour
{
    public Vector3 m_TopLeftBound, m_BottomRightBound;
    public float m_MinMoveTime = 2f, m_MaxMoveTime = 5f;
    public float m_MinWaitTime = 0f, m_MaxWaitTime = 2f;
    public Animator? m_Animator;
    public Transform m_Transform;
    public Vector3 m_Position;

    readonly WaitSeconds pause = new(0f);

    protected override void Awake() => m_Transform = Transform;

    protected override void Start()
    {
        m_Position = m_Transform.Position;
        StartRoutine(StartMoving());
    }

    public IEnumerator StartMoving()
    {
        while (true)
        {
            var a = m_TopLeftBound;
            var b = m_BottomRightBound;
            var p = new Vector3(Random.Range(a.X, b.X), Random.Range(a.Y, b.Y), Random.Range(a.Z, b.Z));
            m_Transform.LocalScale = p.X >= m_Position.X ? Vector3.One : new Vector3(-1f, 1f, 1f);
            m_Position = p;
            float moveTime = Random.Range(m_MinMoveTime, m_MaxMoveTime);
            float waitTime = Random.Range(m_MinWaitTime, m_MaxWaitTime);
            yield return GoToPosition(moveTime, waitTime, m_Transform.Position, p);
        }
    }

    public IEnumerator GoToPosition(float time, float waitTime, Vector3 from, Vector3 to)
    {
        m_Animator?.SetBool("IsWalking", true);
        float elapsed = 0f;
        while (elapsed < time)
        {
            m_Transform.Position = Vector3.Lerp(from, to, elapsed / time);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        m_Animator?.SetBool("IsWalking", false);
        pause.Seconds = waitTime;
        yield return pause;
    }
}
