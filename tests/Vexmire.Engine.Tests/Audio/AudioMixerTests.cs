/*
 * Exercises AudioMixer, alone and behind AudioSource, against a fake device that records misuse
 * instead of playing sound. Tests about sources install the mixer as the world's audio backend and
 * run host frames; tests about tickets and voice lifetime call the mixer directly. A voice moves
 * through Start, Service and Release on the device, and Service returning false is how the device
 * says that it has played out. The tests then read the device's Live, Faults and Calls, or ask the
 * mixer whether a ticket is live.
 */
using Vexmire.Engine.Audio;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    public enum Step
    {
        Play,
        Stop,
        Finish,
        Destroy,
        Close,
    }

    /// <summary>
    /// Five steps give 5! = 120 orders, each a test case of its own; one more Step value would make
    /// it 720.
    /// </summary>
    public static TheoryData<Step[]> EveryOrder()
    {
        var data = new TheoryData<Step[]>();
        foreach (var order in Permutations(Enum.GetValues<Step>()))
        {
            data.Add(order);
        }

        return data;
    }

    // After every step the source's pitch, volume and mute change and a one-shot goes out: with a voice freed
    // under the source, any of them would reach released memory on a real device.
    [Theory]
    [MemberData(nameof(EveryOrder))]
    public void NoOrderOfPlayStopFinishDestroyAndCloseReachesAReleasedVoice(Step[] order)
    {
        using var host = new HeadlessHost();
        var device = new FakeDevice();
        var mixer = new AudioMixer(device);
        AudioSystem.Of(host.World).Backend = mixer;
        var obj = host.World.CreateObject("Speaker");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Beep();
        // Started before the loop, so that even an order beginning with Stop, Finish, Destroy or
        // Close has a voice to act on.
        source.Play();

        foreach (var step in order)
        {
            switch (step)
            {
                case Step.Play:
                    source.Play();
                    break;
                case Step.Stop:
                    source.Stop();
                    break;
                case Step.Finish:
                    device.FinishAll();
                    break;
                case Step.Destroy:
                    host.World.Destroy(obj);
                    break;
                case Step.Close:
                    mixer.Dispose();
                    break;
            }

            host.RunFrames(1);
            // A voice marked by FinishAll is noticed only when the mixer services it, so the
            // update comes before the source is touched again.
            mixer.Update();
            source.Pitch *= 1.1f;
            source.Volume *= 0.9f;
            source.Mute = !source.Mute;
            source.PlayOneShot(Beep());
        }

        // The Close step has already disposed the mixer once, so this second call also proves that
        // disposing twice closes the device only once.
        mixer.Dispose();
        Assert.Empty(device.Faults);
        Assert.Empty(device.Live);
        Assert.Equal(1, device.Closes);
        // Guards against an empty pass: with no voice started, the fault and live checks would
        // hold trivially.
        Assert.True(device.Started > 0);
    }

    [Fact]
    public void AStaleTicketDoesNotSteerTheVoiceThatReusedItsSlot()
    {
        var device = new FakeDevice();
        using var mixer = new AudioMixer(device);
        var first = mixer.Play(Beep(), 1f, 1f, loop: false);
        device.FinishAll();
        // The update is what lets the mixer see that the first voice has ended and free its slot
        // for the next Play.
        mixer.Update();

        var second = mixer.Play(Beep(), 1f, 1f, loop: false);
        mixer.SetPitch(first, 3f);
        mixer.SetVolume(first, 0f);
        mixer.Stop(first);

        // Proves the premise: both tickets name the same slot, so the slot alone cannot tell them
        // apart and the old ticket has to be recognised as stale.
        Assert.Equal(first.Slot, second.Slot);
        Assert.False(mixer.IsLive(first));
        Assert.True(mixer.IsLive(second));
        // Any call other than Start on the newest voice would mean a stale ticket got through.
        // This relies on no Update running after the second Play, since that would record a
        // Service call.
        Assert.DoesNotContain(device.Calls, c => c.Voice == device.LastStarted && c.Name != "Start");
        Assert.Empty(device.Faults);
    }

    [Fact]
    public void LoopsLastUntilStoppedAndOneShotsEndWhenPlayedOut()
    {
        // A one-shot reports its end on its second service, so five updates are ample, while the
        // fake ignores the count for loops.
        var device = new FakeDevice { FinishesAfter = 2 };
        using var mixer = new AudioMixer(device);
        var loop = mixer.Play(Beep(), 1f, 1f, loop: true);
        var shot = mixer.Play(Beep(), 1f, 1f, loop: false);
        for (int i = 0; i < 5; i++)
        {
            mixer.Update();
        }

        Assert.True(mixer.IsLive(loop));
        Assert.False(mixer.IsLive(shot));
        Assert.Equal(1, mixer.LiveVoices);
        mixer.Stop(loop);
        Assert.Equal(0, mixer.LiveVoices);
        Assert.Empty(device.Live);
    }

    public enum Silence
    {
        DisabledThenPlayed,
        InactiveThenPlayed,
        DisabledWhilePlaying,
        PlayOnStartWhileDisabled,
    }

    [Theory]
    [InlineData(Silence.DisabledThenPlayed)]
    [InlineData(Silence.InactiveThenPlayed)]
    [InlineData(Silence.DisabledWhilePlaying)]
    [InlineData(Silence.PlayOnStartWhileDisabled)]
    public void ADisabledSourceIsSilentAndReportsNotPlaying(Silence how)
    {
        using var host = new HeadlessHost();
        var device = new FakeDevice();
        using var mixer = new AudioMixer(device);
        AudioSystem.Of(host.World).Backend = mixer;
        var obj = host.World.CreateObject("Music");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Beep();
        source.Loop = true;
        switch (how)
        {
            case Silence.DisabledThenPlayed:
                source.Enabled = false;
                source.Play();
                break;
            case Silence.InactiveThenPlayed:
                obj.SetActive(false);
                source.Play();
                break;
            case Silence.DisabledWhilePlaying:
                source.Play();
                source.Enabled = false;
                break;
            case Silence.PlayOnStartWhileDisabled:
                // Play is not called in this case; only the automatic start could make a sound.
                source.PlayOnStart = true;
                source.Enabled = false;
                break;
        }

        host.RunFrames(3);
        mixer.Update();
        // One-shots must be silent too, although they do not count towards IsPlaying, which is why
        // the live voices are checked as well.
        source.PlayOneShot(Beep());

        Assert.False(source.IsPlaying);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void MusicSwitchedBackOnPlaysAgain()
    {
        using var host = new HeadlessHost();
        var device = new FakeDevice();
        using var mixer = new AudioMixer(device);
        AudioSystem.Of(host.World).Backend = mixer;
        var source = host.World.CreateObject("Music").AddComponent<AudioSource>();
        source.Clip = Beep();
        source.Loop = true;
        source.PlayOnStart = true;
        // Nothing calls Play here, so the source needs a frame in which to start itself.
        host.RunFrames(1);
        Assert.True(source.IsPlaying);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        // Exactly one voice: switching back on must not leave the earlier one sounding beside the
        // new one.
        Assert.Single(device.Live);
    }

    /// <summary>
    /// 100 mono samples at 1000 Hz last 0.1 s.
    /// </summary>
    private static AudioClip Beep() => AudioClip.FromPcm(new PcmClip("beep", 1000, 1, new short[100]));

    /// <summary>
    /// Puts each item first in turn and appends every ordering of the others: for [a, b, c] it
    /// yields abc, acb, bac, bca, cab, cba. Items are told apart by index, so equal items would
    /// give repeated orders.
    /// </summary>
    private static IEnumerable<T[]> Permutations<T>(T[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }

        for (int i = 0; i < items.Length; i++)
        {
            var rest = items.Where((_, j) => j != i).ToArray();
            foreach (var tail in Permutations(rest))
            {
                yield return [items[i], .. tail];
            }
        }
    }

    /// <summary>A device that notes every call naming a voice it does not hold (never started, or released).</summary>
    private sealed class FakeDevice : IAudioDevice
    {
        /// <summary>
        /// Service calls so far for each voice, compared with FinishesAfter.
        /// </summary>
        private readonly Dictionary<int, int> _services = [];
        private readonly HashSet<int> _finished = [];
        /// <summary>
        /// Ids only go up and are not reused, so a call on a released voice cannot be mistaken for
        /// one on a newer voice.
        /// </summary>
        private int _next = 1;
        private bool _closed;

        public HashSet<int> Live { get; } = [];

        public List<string> Faults { get; } = [];

        public List<(string Name, int Voice)> Calls { get; } = [];

        public int Started { get; private set; }

        public int LastStarted { get; private set; }

        public int Closes { get; private set; }

        /// <summary>Services after which a one-shot has played out; 0 waits for <see cref="FinishAll"/>.</summary>
        public int FinishesAfter { get; init; }

        private readonly HashSet<int> _loops = [];

        /// <summary>
        /// Marks only the voices live now; one started later is unaffected. They stay in Live until
        /// the mixer releases them.
        /// </summary>
        public void FinishAll() => _finished.UnionWith(Live);

        public int? Start(AudioClip clip, float volume, float pitch, bool loop)
        {
            Check("Start", null);
            int id = _next++;
            Live.Add(id);
            if (loop)
            {
                _loops.Add(id);
            }

            Started++;
            LastStarted = id;
            // Recorded here and not in Check, because the id does not exist yet when Check runs.
            Calls.Add(("Start", id));
            return id;
        }

        public void SetVolume(int voice, float volume) => Check("SetVolume", voice);

        public void SetPitch(int voice, float pitch) => Check("SetPitch", voice);

        public bool Service(int voice)
        {
            Check("Service", voice);
            int count = _services[voice] = _services.GetValueOrDefault(voice) + 1;
            bool playedOut = _finished.Contains(voice) || (FinishesAfter > 0 && count >= FinishesAfter);
            // Returns true while the voice still plays. A loop ends only through FinishAll; a
            // one-shot also ends by count, so with FinishesAfter = 2 the first service returns
            // true and the second false.
            return _loops.Contains(voice) ? !_finished.Contains(voice) : !playedOut;
        }

        public void Release(int voice)
        {
            // Checked before the removal, so the first release is clean and a second one for the
            // same voice is a fault.
            Check("Release", voice);
            Live.Remove(voice);
        }

        public void SetMasterVolume(float volume) => Check("SetMasterVolume", null);

        public void Dispose()
        {
            // Runs before the flag is set, so that only a second Dispose counts as a call after
            // closing.
            Check("Dispose", null);
            Closes++;
            _closed = true;
        }

        /// <summary>
        /// Faults are collected and not thrown, so a test runs to its end and reports them all. A
        /// null voice marks a call on the device as a whole, which is checked only against closing.
        /// </summary>
        private void Check(string call, int? voice)
        {
            if (_closed)
            {
                Faults.Add($"{call} after the device closed");
            }

            if (voice is { } v)
            {
                Calls.Add((call, v));
                if (!Live.Contains(v))
                {
                    Faults.Add($"{call} on voice {v}, which is not live");
                }
            }
        }
    }
}
