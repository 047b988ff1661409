/*
 * Loads a small project with one scene from JSON files on disk and checks that a button described
 * there calls a named method with its argument. The constructor writes the project file to a
 * temporary folder, the test adds the scene, and Dispose removes the folder. The content must be
 * loaded before the host is made, since the host takes its project settings, and attached to the
 * world before the scene can be loaded by name.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.UI;

/// <summary>A menu component for the fixture to point its button at.</summary>
public sealed class MenuProbe : Component
{
    public List<string> Received { get; } = [];

    /// <summary>
    /// The scene names this method in text, so renaming it means changing the JSON below as well.
    /// </summary>
    public void LoadLevel(string name) => Received.Add(name);
}

public sealed class UiContentTests : IDisposable
{
    /// <summary>
    /// A random suffix gives each test instance its own folder, so runs side by side do not share
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmire-ui-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Handing over the test assembly lets the scene refer to MenuProbe by its type name.
    /// </summary>
    private readonly ContentLoader _loader = new(new ComponentTypes(typeof(UiContentTests).Assembly));

    public UiContentTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "project.json"), """{ "scenes": ["Menu"], "referenceResolution": [480, 270] }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void AButtonFromContentCallsItsNamedOperationWithItsArgument()
    {
        // The Label stretches over the whole button, so the press at the centre is over the text
        // too and must still reach the button.
        File.WriteAllText(Path.Combine(_root, "scenes", "Menu.json"), """
            {
              "objects": [
                { "name": "EventSystem", "components": { "EventSystem": {} } },
                { "name": "Menu", "components": { "MenuProbe": {} } },
                { "name": "Canvas", "components": { "Canvas": { "MatchWidthOrHeight": 0 } },
                  "children": [
                    { "name": "Start",
                      "components": {
                        "RectTransform": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0, 10], "SizeDelta": [100, 30] },
                        "Image": { "Color": "#3366CCFF" },
                        "Button": { "OnClick": [ { "Target": { "ref": "Menu" }, "Method": "LoadLevel", "StringArgument": "Level0" } ] }
                      },
                      "children": [ { "name": "Label", "components": {
                        "RectTransform": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                        "Text": { "Value": "Start", "Alignment": "MiddleCenter", "FontSize": 16 } } } ] }
                  ] }
              ]
            }
            """);
        var content = _loader.Load(_root);
        // Checked before anything else, so a mistake in the JSON shows up as a load error rather
        // than as a missing click later.
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        var world = host.World;
        content.Attach(world);
        // With MatchWidthOrHeight at 0 only the width sets the scale: 960 / 480 = 2.
        WorldScreen.Of(world).Resize(960, 540);
        Assert.True(world.Scenes.LoadNow("Menu"));
        // Scale 2: the button spans window x 380..580, y 460..520.
        world.Input.AddSource(ScriptedInput.Parse("1 pointer=480,490 pointerdown=1\n2 pointerdown=0\n", "tap.txt"));

        host.RunFrames(3);

        var receiver = world.Find("Menu")!.GetComponent<MenuProbe>()!;
        Assert.Equal(["Level0"], receiver.Received);
        var label = world.Find("Canvas/Start/Label")!.GetComponent<Text>()!;
        Assert.Equal(TextAlignment.MiddleCenter, label.Alignment);
    }
}
