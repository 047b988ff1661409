using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;

namespace Vexmire.Dev.Sandbox;

/// <summary>Walks the sandbox hero on the joystick axes, playing the walk frames and facing where it goes.</summary>
public sealed class SandboxWalker : Component, IUpdate, IStartsOnce
{
    public float moveSpeed = 4f;
    public float framesPerSecond = 8f;

    /// <summary>The walk, first frame standing.</summary>
    public Sprite[] walkFrames = SandboxArt.HeroWalk;
    private SpriteRenderer? _renderer;
    private RigidBody2D? _body;
    private ParticleEmitter? _dust;
    private float _walkTime;

    /// <summary>Moves on its own when no one holds the axes: the smoke run shows the walk without input.</summary>
    public bool demoWhenIdle = true;

    public void OnStart()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _body = GetComponent<RigidBody2D>();
        _dust = GetComponentInChildren<ParticleEmitter>();
    }

    public void OnUpdate()
    {
        var axes = new Vector2(Input.GetAxis(InputNames.Horizontal), Input.GetAxis(InputNames.Vertical));
        if (axes == Vector2.Zero && demoWhenIdle)
        {
            float t = Time.GameTime * 0.6f;
            axes = new Vector2(MathF.Cos(t), MathF.Sin(t * 2f) * 0.5f);
        }

        if (axes.LengthSquared() > 1f)
        {
            axes = Vector2.Normalize(axes);
        }

        // The body moves in the physics steps, so the walls stop it.
        if (_body is not null)
        {
            _body.Velocity = axes * moveSpeed;
        }
        else
        {
            transform.Position2 += axes * moveSpeed * Time.DeltaTime;
        }

        var scale = transform.LocalScale;
        if (axes.X < -0.05f && scale.X > 0f || axes.X > 0.05f && scale.X < 0f)
        {
            transform.LocalScale = scale with { X = -scale.X };
        }

        bool walking = axes.LengthSquared() > 0.01f;
        _walkTime = walking ? _walkTime + Time.DeltaTime : 0f;
        if (_renderer is not null)
        {
            int frame = walking ? (int)(_walkTime * framesPerSecond) % walkFrames.Length : 0;
            _renderer.Sprite = walkFrames[frame];
        }

        if (_dust is not null && walking && Time.FrameCount % 6 == 0)
        {
            _dust.Emit(1);
        }
    }
}
