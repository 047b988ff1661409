/*
 * Checks what happens when the hero meets a story trigger: a line is spoken, a door may be
 * reported, and the trigger switches itself off. The tests build a level through SpeechRig, and
 * DoorAnalytics, a component placed in the same world, records door calls in order so they can be
 * compared as text.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;

namespace Vexmire.Tests.Game.Speech;

public sealed class ScriptTriggerTests
{
    [Theory]
    [InlineData(4, "first")]
    [InlineData(6, "second")]
    [InlineData(8, "third")]
    [InlineData(5, "")]
    public void WalkingIntoAStoryTriggerSpeaksItsLineOnceAndReportsItsDoor(int number, string reported)
    {
        using var rig = new SpeechRig();
        var analytics = rig.Level.World.CreateObject("Analytics").AddComponent<DoorAnalytics>();
        // The trigger starts away from the hero, so nothing fires until the test moves it onto
        // him.
        var trigger = rig.Trigger(number);

        // The hero's body and his speech both touch it in the same step; both must hear it.
        trigger.transform.Position = rig.Level.Player.transform.Position;
        rig.Level.Host.RunFrames(3);

        Assert.Equal("say john_sc_" + number, rig.Showing);
        // Number 5 speaks but reports no door, so its expected text is empty.
        Assert.Equal(reported, string.Join(",", analytics.Reports));
        Assert.False(trigger.gameObject.ActiveSelf);

        // Switched off, it neither speaks nor reports again.
        trigger.gameObject.SetActive(true);
        trigger.gameObject.SetActive(false);
        rig.Level.Host.RunFrames(3);
        Assert.Equal(reported, string.Join(",", analytics.Reports));
    }

    [Fact]
    public void OnlyTheHerosOwnColliderReports()
    {
        using var rig = new SpeechRig();
        var analytics = rig.Level.World.CreateObject("Analytics").AddComponent<DoorAnalytics>();
        var trigger = rig.Trigger(4);
        var stranger = rig.Level.World.CreateObject("Crate").AddComponent<CircleCollider2D>();

        // Called directly with a crate's collider. Trigger 4 would report "first" for the hero, so
        // an empty list shows that the collider was checked.
        trigger.OnTriggerEnter(stranger);

        Assert.Empty(analytics.Reports);
    }

    private sealed class DoorAnalytics : Component, IDoorAnalytics
    {
        public List<string> Reports { get; } = [];

        public void OpenedFirstDoor() => Reports.Add("first");

        public void OpenedSecondDoor() => Reports.Add("second");

        public void OpenedThirdDoor() => Reports.Add("third");
    }
}
