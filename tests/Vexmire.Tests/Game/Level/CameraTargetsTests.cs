/*
 * Checks `CameraTargets` against a plain `List<Transform>` that serves as the model. Every
 * scripted edit is applied to both, and afterwards their order, membership and first indexes must
 * agree, with duplicates and null entries included.
 */
using Vexmire.Engine.Core;
using Vexmire.Game.Level;

namespace Vexmire.Tests.Game.Level;

public sealed class CameraTargetsTests
{
    // Each step is applied in turn to targets a, b, c (or null); the list must then read as a plain list would.
    public static TheoryData<string, string[]> Edits => new()
    {
        { "added twice, taken out once, still framed", ["+a", "+b", "+a", "-a"] },
        { "taking out what is not there changes nothing", ["+a", "-b", "-b"] },
        { "the first of two entries goes", ["+a", "+b", "+a", "-a", "+c"] },
        { "a null entry stays until taken out", ["+a", "+null", "+b", "-null", "+null"] },
        { "an entry replaced in place", ["+a", "+b", "=0c", "+a"] },
        { "inserted and removed by place", ["+a", "+b", "^0c", "x1", "^2a"] },
        { "cleared, then used again", ["+a", "+b", "clear", "+b", "-a"] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void ReadsAsAPlainListAfterAnyEdits(string why, string[] steps)
    {
        using var world = new World();
        var named = new Dictionary<string, Transform>
        {
            ["a"] = world.CreateObject("a").Transform,
            ["b"] = world.CreateObject("b").Transform,
            ["c"] = world.CreateObject("c").Transform,
        };
        // The name "null" stands for a real null entry, so adding, removing and looking up null
        // are compared like any other target.
        Transform At(string name) => name == "null" ? null! : named[name];

        var targets = new CameraTargets();
        var plain = new List<Transform>();
        foreach (var step in steps)
        {
            // The first character picks the edit, a digit after it is an index and the rest names
            // the target. So "+a", "+b", "^0c", "x1", "^2a" gives a,b, then c,a,b, then c,b, then
            // c,b,a; the last insert is at the very end of the list.
            switch (step[0])
            {
                case '+':
                    targets.Add(At(step[1..]));
                    plain.Add(At(step[1..]));
                    break;
                case '-':
                    // Both removals run inside the assertion, so their results must agree too:
                    // false when the entry is absent.
                    Assert.Equal(plain.Remove(At(step[1..])), targets.Remove(At(step[1..])));
                    break;
                case '=':
                    targets[step[1] - '0'] = At(step[2..]);
                    plain[step[1] - '0'] = At(step[2..]);
                    break;
                case '^':
                    targets.Insert(step[1] - '0', At(step[2..]));
                    plain.Insert(step[1] - '0', At(step[2..]));
                    break;
                case 'x':
                    targets.RemoveAt(step[1] - '0');
                    plain.RemoveAt(step[1] - '0');
                    break;
                // Reached by "clear", whose first letter matches no other case.
                default:
                    targets.Clear();
                    plain.Clear();
                    break;
            }
        }

        Assert.True(plain.SequenceEqual(targets), why);
        foreach (var name in new[] { "a", "b", "c", "null" })
        {
            Assert.True(plain.Contains(At(name)) == targets.Contains(At(name)), $"{why}: {name}");
            // With duplicates the first index counts, and an absent target must give the list's
            // -1.
            Assert.True(plain.IndexOf(At(name)) == targets.IndexOf(At(name)), $"{why}: index of {name}");
        }
    }
}
