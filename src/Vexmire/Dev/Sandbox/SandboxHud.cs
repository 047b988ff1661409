using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;

namespace Vexmire.Dev.Sandbox;

/// <summary>Shows what the sandbox is doing: the frame, the pad's count and the crate's speed.</summary>
public sealed class SandboxHud : Component, IUpdate
{
    public Text? status;
    public SandboxTrigger? pad;
    public SandboxPushedBody? crate;

    /// <summary>A ring that sweeps round every two seconds of real time, paused game or not.</summary>
    public Image? ring;

    /// <summary>Frames between the demo's own pushes of the crate (0: never).</summary>
    public int demoPushEvery = 100;

    public void OnUpdate()
    {
        if (crate is not null && demoPushEvery > 0 && Time.FrameCount % demoPushEvery == 0)
        {
            crate.Push(5f);
        }

        if (ring is not null)
        {
            ring.FillAmount = Time.RealTime % 2f / 2f;
        }

        if (status is null)
        {
            return;
        }

        string fire = Input.GetButton(InputNames.Fire1) ? "  FIRE" : string.Empty;
        status.Value = string.Create(CultureInfo.InvariantCulture,
            $"frame {Time.FrameCount}  objects {World.ObjectCount}\npad {pad?.entries ?? 0}  crate {crate?.Velocity.Length() ?? 0f:0.0} u/s{fire}");
    }
}
