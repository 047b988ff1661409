using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Dev.Sandbox;

/// <summary>
/// "AudioStress": a developer scene that hammers the sound device. Dozens of speakers play clips a few
/// milliseconds long and, every frame, are re-played, stopped, re-pitched, re-levelled, muted, looped, disabled,
/// hidden, destroyed and rebuilt in random order, so that every order of play, stop, finish and destroy meets the
/// device thousands of times a minute. It must run for as long as asked without a fault.
/// </summary>
public static class AudioStressScene
{
    public const string Name = "AudioStress";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = Color.FromBytes(0x1a, 0x1c, 0x2c);

        var label = world.CreateObject("Status");
        var text = label.AddComponent<TextMesh>();
        text.Color = Color.FromBytes(0xff, 0xcd, 0x75);
        label.AddComponent<AudioStressDriver>().status = text;
    }
}

/// <summary>Drives the stress: a fixed number of random operations on random speakers every frame.</summary>
public sealed class AudioStressDriver : Component, IStartsOnce, IUpdate, IApplicationQuit
{
    private const int Speakers = 32;
    private const int OperationsPerFrame = 48;

    private readonly List<AudioSource?> _speakers = [];
    private readonly List<AudioClip> _clips = [];
    private long _operations;
    private long _plays;

    public TextMesh? status;

    public void OnStart()
    {
        // Clips from 2 ms to 60 ms: most of them finish between two frames, which is the case that matters.
        foreach (int ms in new[] { 2, 5, 9, 16, 25, 40, 60 })
        {
            const int rate = 22050;
            var samples = new short[rate * ms / 1000];
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = (short)((i / 20 % 2 == 0 ? 1 : -1) * 6000);
            }

            _clips.Add(AudioClip.FromPcm(new PcmClip(string.Create(CultureInfo.InvariantCulture, $"stress_{ms}ms"), rate, 1, samples)));
        }

        for (int i = 0; i < Speakers; i++)
        {
            _speakers.Add(MakeSpeaker(i));
        }
    }

    public void OnUpdate()
    {
        for (int n = 0; n < OperationsPerFrame; n++)
        {
            int index = Random.Range(0, _speakers.Count);
            var speaker = _speakers[index];
            if (speaker is null || !speaker.IsAlive)
            {
                _speakers[index] = MakeSpeaker(index);
                continue;
            }

            Operate(index, speaker);
            _operations++;
        }

        if (status is not null)
        {
            status.Text = string.Create(CultureInfo.InvariantCulture,
                $"audio stress  frame {Time.FrameCount}  operations {_operations}");
        }
    }

    /// <summary>The soak reads this line to know how hard the device was pushed.</summary>
    public void OnApplicationQuit() =>
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"audio stress: {_operations} operations, {_plays} plays over {Time.FrameCount} frames"));

    private void Operate(int index, AudioSource speaker)
    {
        switch (Random.Range(0, 14))
        {
            case 0 or 1 or 2:
                speaker.Clip = _clips[Random.Range(0, _clips.Count)];
                speaker.Play();
                _plays++;
                break;
            case 3:
                speaker.Stop();
                break;
            case 4 or 5 or 6:
                speaker.Pitch = Random.Range(0.3f, 3f);
                break;
            case 7:
                speaker.Volume = Random.Value;
                break;
            case 8:
                speaker.Mute = !speaker.Mute;
                break;
            case 9:
                speaker.PlayOneShot(_clips[Random.Range(0, _clips.Count)], Random.Value);
                _plays++;
                break;
            case 10:
                speaker.Loop = !speaker.Loop;
                speaker.Play();
                _plays++;
                break;
            case 11:
                speaker.Enabled = !speaker.Enabled;
                break;
            case 12:
                speaker.gameObject.SetActive(!speaker.gameObject.ActiveSelf);
                break;
            default:
                Destroy(speaker.gameObject);
                _speakers[index] = null;
                break;
        }
    }

    private AudioSource MakeSpeaker(int index)
    {
        var obj = World.CreateObject(string.Create(CultureInfo.InvariantCulture, $"Speaker {index}"));
        var source = obj.AddComponent<AudioSource>();
        source.Clip = _clips[index % _clips.Count];
        return source;
    }
}
