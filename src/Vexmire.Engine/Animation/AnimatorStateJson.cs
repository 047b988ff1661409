/*
 * Turns one state's JSON object into an AnimatorState. Read works in a fixed order because later
 * steps use earlier results: the clip or frames and the rate come first, the length is worked out
 * from them or from the tracks, and ReadEvent then checks event times against that length. Tracks
 * and transitions are handed to the two injected readers. Problems go to the shared reader and
 * reading carries on, so one pass can report several, and the caller gets a state object even when
 * parts of it were refused.
 */
using System.Text.Json;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Rendering;
using static Vexmire.Engine.Content.ContentJson;

namespace Vexmire.Engine.Animation;

/// <summary>Reads one state of an animator controller: its frames, rate and length, its tracks and events, and the
/// transitions out of it.</summary>
internal sealed class AnimatorStateJson(
    ContentJson reader, IReadOnlyDictionary<string, Sprite>? sprites, AssetCatalog? catalog, AnimatorTrackJson trackReader, AnimatorTransitionJson transitionReader)
{
    /// <summary>
    /// Passed to CheckKeys as the fields a state may have, so a field newly read in Read has to be
    /// added here too.
    /// </summary>
    private static readonly string[] StateFields = ["clip", "frames", "fps", "loop", "length", "tracks", "events", "transitions"];
    private static readonly string[] EventFields = ["time", "normalizedTime", "call", "int", "float", "string"];

    /// <summary>Reads the state at <paramref name="index"/>; what is wrong in it is reported and left at its default.</summary>
    public AnimatorState Read(string name, int index, JsonElement element, string path)
    {
        var state = new AnimatorState(name, index);
        if (!reader.Expect(element, path, JsonValueKind.Object, "an object"))
        {
            // The state returned here keeps its name and index but has no frames, tracks, events
            // or transitions, a length of 0 and the default rate.
            return state;
        }

        reader.CheckKeys(element, path, StateFields, "a state");

        // Looked up before the clip because the two exclude each other: when both are present the
        // clip is reported and skipped, and the frames below are still read.
        bool hasFrames = element.TryGetProperty("frames", out var frames);
        if (element.TryGetProperty("clip", out var clipElement))
        {
            string where = Child(path, "clip");
            if (hasFrames)
            {
                reader.Error(where, "give 'clip' or 'frames', not both");
            }
            else if (reader.String(clipElement, where) is string clipName)
            {
                var clip = catalog?.Get<SpriteClip>(clipName);
                // A missing catalog also leaves the clip null, so it is tested first; otherwise it
                // would be taken for an unknown clip name, and the call for the known names would
                // have no catalog to ask.
                if (catalog is null)
                {
                    reader.Error(where, $"no sprite clips are loaded to find '{clipName}' in");
                }
                else if (clip is null)
                {
                    reader.NoSuch(where, "sprite clip", clipName, catalog.Names<SpriteClip>());
                }
                else
                {
                    // The clip gives frames, rate and looping; the state may still set its own rate or looping.
                    state.FrameNameArray = [.. clip.Frames];
                    // A name without a sprite becomes null instead of being dropped. The two
                    // arrays stay aligned index by index, and the frame still counts towards the
                    // length.
                    state.FrameArray = [.. clip.Frames.Select(f => sprites is not null && sprites.TryGetValue(f, out var sprite) ? sprite : null)];
                    state.FramesPerSecond = clip.Fps;
                    state.Loop = clip.Loop;
                }
            }
        }

        if (hasFrames)
        {
            string framesPath = Child(path, "frames");
            if (reader.Expect(frames, framesPath, JsonValueKind.Array, "an array of sprite names"))
            {
                var names = new List<string>();
                var resolved = new List<Sprite?>();
                int i = 0;
                foreach (var f in frames.EnumerateArray())
                {
                    // The index advances even for entries that are skipped, so reported paths keep
                    // matching positions in the file.
                    string where = Index(framesPath, i++);
                    // An entry that is not a string is left out of both lists, which keeps names
                    // and sprites aligned.
                    if (reader.String(f, where) is not string frameName)
                    {
                        continue;
                    }

                    Sprite? sprite = null;
                    // Without a sprite dictionary names cannot be checked, so they are kept with a
                    // null sprite and nothing is reported. With one, an unknown name is reported
                    // but also kept with null.
                    if (sprites is not null && !sprites.TryGetValue(frameName, out sprite))
                    {
                        reader.NoSuch(where, "sprite", frameName, sprites.Keys);
                    }

                    names.Add(frameName);
                    resolved.Add(sprite);
                }

                state.FrameNameArray = [.. names];
                state.FrameArray = [.. resolved];
            }
        }

        // Read after the clip so that a rate given here replaces the clip's. A missing or refused
        // rate leaves the clip's value, or the default when there is no clip.
        if (element.TryGetProperty("fps", out var fps))
        {
            string where = Child(path, "fps");
            if (reader.Number(fps, where) is float rate)
            {
                // Zero is refused along with negatives because the length below divides by this
                // rate.
                if (rate <= 0f)
                {
                    reader.Error(where, "frames per second must be greater than 0");
                }
                else
                {
                    state.FramesPerSecond = rate;
                }
            }
        }

        if (element.TryGetProperty("loop", out var loop))
        {
            // A value that is not a boolean gives null, and the looping set by the clip or the
            // default stays.
            state.Loop = reader.Bool(loop, Child(path, "loop")) ?? state.Loop;
        }

        // Null means no usable length was given. That is kept apart from 0, which is accepted and
        // stops the length from being derived.
        float? explicitLength = null;
        if (element.TryGetProperty("length", out var length))
        {
            string where = Child(path, "length");
            if (reader.Number(length, where) is float l)
            {
                if (l < 0f)
                {
                    reader.Error(where, "the length cannot be negative");
                }
                else
                {
                    explicitLength = l;
                }
            }
        }

        // Tracks are read before the length is settled because their last key may decide it.
        var tracks = element.TryGetProperty("tracks", out var trackArray) ? trackReader.ReadAll(trackArray, Child(path, "tracks")) : [];

        // The length: set outright, else the frames' duration, else as long as the last key or event.
        float lastKey = tracks.Count == 0 ? 0f : tracks.Max(t => t.TimeArray[^1]);
        // Six frames at 12 per second give 0.5 s. Without frames, tracks ending at 0.4 s and 0.9 s
        // give 0.9 s. The last entry of TimeArray is a track's latest key, since the track reader
        // refuses empty tracks and times that do not increase.
        state.Length = explicitLength ?? (state.FrameArray.Length > 0 ? state.FrameArray.Length / state.FramesPerSecond : lastKey);
        // With neither a length nor frames, events may extend the state past the last key. This
        // needs its own pass ahead of the real reading, because ReadEvent checks against the final
        // length. Only 'time' counts, as 'normalizedTime' is a fraction of the very length being
        // found.
        if (explicitLength is null && state.FrameArray.Length == 0 && element.TryGetProperty("events", out var ev) && ev.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in ev.EnumerateArray())
            {
                // The kind checks come first because TryGetProperty throws on a non-object and
                // TryGetDouble on a non-number. Unusable entries are passed over silently here and
                // reported by ReadEvent later.
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.Number && time.TryGetDouble(out double seconds))
                {
                    state.Length = Math.Max(state.Length, (float)seconds);
                }
            }
        }

        for (int i = 0; i < tracks.Count; i++)
        {
            // The margin of 0.0001 s absorbs rounded decimals: one frame at 12 per second lasts
            // 0.08333 s, and a key written as 0.0834 still passes. This can fail only when the
            // length was explicit or came from frames.
            if (tracks[i].TimeArray[^1] > state.Length + 1e-4f)
            {
                reader.Error(Child(Index(Child(path, "tracks"), i), "keys"), $"a key at {Format(tracks[i].TimeArray[^1])} s is after the end of the state ({Format(state.Length)} s)");
            }
        }

        // Colour before alpha, so that an alpha track refines a colour track on the same target.
        state.TrackArray = [.. tracks.OrderBy(t => (int)t.Property)];

        var events = new List<AnimationEvent>();
        if (element.TryGetProperty("events", out var eventArray))
        {
            string eventsPath = Child(path, "events");
            if (reader.Expect(eventArray, eventsPath, JsonValueKind.Array, "an array"))
            {
                int i = 0;
                foreach (var e in eventArray.EnumerateArray())
                {
                    if (ReadEvent(e, Index(eventsPath, i++), state.Length) is { } animationEvent)
                    {
                        events.Add(animationEvent);
                    }
                }
            }
        }

        // OrderBy is stable, so events at the same time keep their order from the file.
        state.EventArray = [.. events.OrderBy(e => e.Time)];

        var transitions = new List<AnimatorTransition>();
        if (element.TryGetProperty("transitions", out var transitionArray))
        {
            // Passing false makes the transition reader report 'canTransitionToSelf' on a state's
            // own transitions.
            transitionReader.ReadAll(transitionArray, Child(path, "transitions"), transitions, fromAnyState: false);
        }

        state.TransitionArray = [.. transitions];
        return state;
    }

    /// <summary>
    /// Gives null when no valid time or no function name was found. The checks do not stop at the
    /// first problem, so a wrong time and a missing 'call' in one event are both reported.
    /// </summary>
    private AnimationEvent? ReadEvent(JsonElement element, string path, float stateLength)
    {
        if (!reader.Expect(element, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        reader.CheckKeys(element, path, EventFields, "an event");
        bool hasTime = element.TryGetProperty("time", out var t);
        bool hasNormalized = element.TryGetProperty("normalizedTime", out var nt);
        float? time = null;
        // Equal flags mean both fields are present or neither is; hasTime then tells which message
        // fits.
        if (hasTime == hasNormalized)
        {
            reader.Error(path, hasTime ? "give 'time' or 'normalizedTime', not both" : "missing field 'time' (seconds) or 'normalizedTime' (0..1 of the state)");
        }
        else if (hasTime)
        {
            string where = Child(path, "time");
            if (reader.Number(t, where) is float seconds)
            {
                if (seconds < 0f || seconds > stateLength + 1e-4f)
                {
                    reader.Error(where, $"{Format(seconds)} s is outside the state (0 to {Format(stateLength)} s)");
                }
                else
                {
                    // A time within the margin is pulled back to the end, so no stored time lies
                    // past the state: with a length of 0.5 s, 0.50005 becomes 0.5, while 0.6 was
                    // refused above.
                    time = Math.Min(seconds, stateLength);
                }
            }
        }
        else
        {
            string where = Child(path, "normalizedTime");
            if (reader.Number(nt, where) is float normalized)
            {
                if (normalized is < 0f or > 1f)
                {
                    reader.Error(where, "a normalized time is between 0 and 1");
                }
                else if (stateLength <= 0f && normalized > 0f)
                {
                    reader.Error(where, "the state has no length to take a fraction of");
                }
                else
                {
                    // In a state of 0.8 s, 0.25 becomes 0.2 s; events are stored in seconds
                    // whichever field was used.
                    time = normalized * stateLength;
                }
            }
        }

        string? function = null;
        if (!element.TryGetProperty("call", out var call))
        {
            reader.Error(path, "missing field 'call': the name of the operation to call");
        }
        else if (reader.String(call, Child(path, "call")) is string name)
        {
            if (name.Length == 0)
            {
                reader.Error(Child(path, "call"), "the operation's name is empty");
            }
            else
            {
                function = name;
            }
        }

        object? argument = null;
        int arguments = 0;
        if (element.TryGetProperty("int", out var i))
        {
            arguments++;
            // The value is boxed, and an empty nullable boxes to null, so a failed read leaves no
            // argument but does not by itself drop the event.
            argument = reader.Integer(i, Child(path, "int"));
        }

        if (element.TryGetProperty("float", out var f))
        {
            arguments++;
            argument = reader.Number(f, Child(path, "float"));
        }

        if (element.TryGetProperty("string", out var s))
        {
            arguments++;
            argument = reader.String(s, Child(path, "string"));
        }

        if (arguments > 1)
        {
            reader.Error(path, "an event takes at most one argument: 'int', 'float' or 'string'");
        }

        return time is null || function is null ? null : new AnimationEvent(time.Value, function, argument);
    }
}
