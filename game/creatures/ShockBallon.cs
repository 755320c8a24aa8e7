/*
 * Start picks the entry state and Update runs it as a state machine on mode: 0 counts down delay
 * while hidden, 1 grows, 2 only sways and is never left. Start also draws four random phases,
 * which Swing turns into a tilt and then advances. Without a renderer the states still run, and
 * only the hiding and showing drop out.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Creatures;

/// <summary>
/// A balloon that sways; with <see cref="inflateOnTime"/> it first waits hidden for 5 to 10 seconds, then
/// appears and inflates from nothing to full size in about 2.9 seconds, swaying as it grows.
/// </summary>
public class ShockBallon : Behaviour
{
    public bool inflateOnTime;
    public float delay;
    public int mode;
    public float scale;
    public float ballonSinIndexX1, ballonSinIndexX2, ballonSinIndexZ1, ballonSinIndexZ2;

    Renderer? look;

    protected override void Start()
    {
        look = GetComponent<Renderer>();
        if (inflateOnTime)
        {
            Show(false);
            scale = 0.001f;
            delay = Random.Range(5f, 10f);
            mode = 0;
        }
        else
        {
            Show(true);
            scale = 1f;
            mode = 2;
        }
        Transform.LocalScale = new Vector3(scale);
        ballonSinIndexX1 = Sway.Phase(Random);
        ballonSinIndexX2 = Sway.Phase(Random);
        ballonSinIndexZ1 = Sway.Phase(Random);
        ballonSinIndexZ2 = Sway.Phase(Random);
    }

    void Show(bool on)
    {
        if (look != null) look.Enabled = on;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (mode)
        {
            case 0:
                delay -= dt;
                if (delay < 0f)
                {
                    Show(true);
                    scale = 0.001f;
                    Transform.LocalScale = new Vector3(scale);
                    mode = 1;
                }
                break;
            case 1:
                Swing(dt);
                scale += dt * 0.35f;
                // Growing from 0.001 past 1 at 0.35 per second takes 0.999 / 0.35, about 2.85
                // seconds. The resting size is whatever the last step reached, slightly above 1.
                if (scale > 1f) mode = 2;
                Transform.LocalScale = new Vector3(scale);
                break;
            case 2:
                Swing(dt);
                break;
        }
    }

    /// <summary>
    /// Two sines per axis sum to between -2 and 2, so the tilt stays within 2 degrees; the rotation
    /// is set outright, not added to the previous one.
    /// </summary>
    void Swing(float dt)
    {
        Transform.LocalRotation = Mathx.Euler(Sway.Of(ballonSinIndexX1, ballonSinIndexX2), 0f, Sway.Of(ballonSinIndexZ1, ballonSinIndexZ2));
        ballonSinIndexX1 += 17f * dt;
        ballonSinIndexX2 -= 23f * dt;
        ballonSinIndexZ1 += 25f * dt;
        ballonSinIndexZ2 -= 13f * dt;
    }
}
