/*
 * Checks the rules for changing controls: which keys and pad buttons an action may take, what a
 * new binding does to the other actions, and how bindings are saved as text and read back. A
 * request answers with a result and, on a conflict, with the action that holds the key or button.
 * The tests change the object from InputBindings.Default and compare it with another read of that
 * property, so they depend on it giving a fresh set of bindings each time.
 */
using Vexmire.Engine.Input;
using Vexmire.Engine.Input.Devices;

namespace Vexmire.Engine.Tests.Input;

public sealed class RebindingTests
{
    /// <summary>
    /// Actions fall into playing and menu kinds, and a key conflicts only within a kind; the moves
    /// belong to both. Escape serves Pause and Back by default, and for MoveUp the holder reported
    /// is Pause.
    /// </summary>
    public static TheoryData<BindableAction, Key, RebindResult, BindableAction?> KeyRequests => new()
    {
        // action, key, result, who holds the key
        { BindableAction.Fire, Key.K, RebindResult.Bound, null },
        { BindableAction.Fire, Key.Q, RebindResult.Conflict, BindableAction.ChangeGun },
        { BindableAction.Fire, Key.W, RebindResult.Conflict, BindableAction.MoveUp },
        { BindableAction.MoveUp, Key.Escape, RebindResult.Conflict, BindableAction.Pause },
        { BindableAction.Back, Key.Enter, RebindResult.Conflict, BindableAction.Confirm },
        // The moves also walk the menus: a move key confirming would step and choose at once.
        { BindableAction.MoveDown, Key.Enter, RebindResult.Conflict, BindableAction.Confirm },
        { BindableAction.Confirm, Key.D, RebindResult.Conflict, BindableAction.MoveRight },
        // A playing key may also serve a menu action: Q changes gun and, now, goes back.
        { BindableAction.Back, Key.Q, RebindResult.Bound, null },
        // Its own keys are no conflict: J alone now fires.
        { BindableAction.Fire, Key.J, RebindResult.Bound, null },
        { BindableAction.Pause, Key.F11, RebindResult.Reserved, null },
        { BindableAction.Heal, Key.F12, RebindResult.Reserved, null },
        // The network panel keeps its key: a match would lose the panel to a fire key.
        { BindableAction.Fire, Key.F4, RebindResult.Reserved, null },
    };

    [Theory]
    [MemberData(nameof(KeyRequests))]
    public void AKeyIsRefusedWhenAnotherActionOfTheSameKindHasIt(BindableAction action, Key key, RebindResult expected, BindableAction? holder)
    {
        var bindings = InputBindings.Default;
        // The saved text serves as a snapshot: if it is the same after a refused request, nothing
        // was changed on the way to the refusal.
        string before = Rebinding.Save(bindings);

        var result = Rebinding.BindKey(bindings, action, key, out var who);

        Assert.Equal(expected, result);
        Assert.Equal(holder, who);
        if (expected == RebindResult.Bound)
        {
            // Binding replaces the whole list instead of adding to it: Fire starts with Space and
            // J, and asking for J leaves J alone.
            Assert.Equal([key], Rebinding.KeysOf(bindings, action));
            // Every other action keeps its keys.
            foreach (var other in Rebinding.Actions.Where(a => a != action))
            {
                Assert.Equal(Rebinding.KeysOf(InputBindings.Default, other), Rebinding.KeysOf(bindings, other));
            }
        }
        else
        {
            Assert.Equal(before, Rebinding.Save(bindings));
        }
    }

    [Fact]
    public void AReboundFireKeyFiresAndTheOldOnesNoLonger()
    {
        var bindings = InputBindings.Default;
        Assert.Equal(RebindResult.Bound, Rebinding.BindKey(bindings, BindableAction.Fire, Key.K, out _));
        // Keys maps a key to the names it triggers. Space loses Fire1 but keeps Submit, while J
        // triggered nothing else, so its entry disappears.
        Assert.Equal([InputNames.Fire1], bindings.Keys[Key.K]);
        // Space still confirms in menus; J is free.
        Assert.Equal([InputNames.Submit], bindings.Keys[Key.Space]);
        Assert.False(bindings.Keys.ContainsKey(Key.J));

        // J would have been a conflict while Fire held it. The move keys are kept in lists of
        // their own, so the result is read from Left and not from Keys.
        Assert.Equal(RebindResult.Bound, Rebinding.BindKey(bindings, BindableAction.MoveLeft, Key.J, out _));
        Assert.Equal([Key.J], bindings.Left);
    }

    /// <summary>
    /// FaceDown serves both Fire and Confirm; Back is a menu action, so Confirm is the holder
    /// named. The last two rows show both ways to be not rebindable: a d-pad button for any action
    /// asked here, and a move action with an ordinary button.
    /// </summary>
    public static TheoryData<BindableAction, PadButton, RebindResult, BindableAction?> PadRequests => new()
    {
        { BindableAction.Heal, PadButton.FaceUp, RebindResult.Conflict, BindableAction.Shield },
        { BindableAction.Heal, PadButton.Select, RebindResult.Bound, null },
        { BindableAction.Back, PadButton.FaceDown, RebindResult.Conflict, BindableAction.Confirm },
        { BindableAction.Fire, PadButton.DpadUp, RebindResult.NotRebindable, null },
        { BindableAction.MoveLeft, PadButton.FaceLeft, RebindResult.NotRebindable, null },
    };

    [Theory]
    [MemberData(nameof(PadRequests))]
    public void PadButtonsFollowTheSameRules(BindableAction action, PadButton button, RebindResult expected, BindableAction? holder)
    {
        var bindings = InputBindings.Default;
        Assert.Equal(expected, Rebinding.BindPadButton(bindings, action, button, out var who));
        Assert.Equal(holder, who);
        if (expected == RebindResult.Bound)
        {
            Assert.Equal([button], Rebinding.PadButtonsOf(bindings, action));
        }
    }

    [Fact]
    public void SavedBindingsReadBackTheSame()
    {
        var bindings = InputBindings.Default;
        Rebinding.BindKey(bindings, BindableAction.Fire, Key.K, out _);
        Rebinding.BindKey(bindings, BindableAction.MoveUp, Key.I, out _);
        Rebinding.BindPadButton(bindings, BindableAction.Heal, PadButton.Select, out _);

        // The error text doubles as the assertion message, so a failed load says why.
        Assert.True(Rebinding.TryLoad(Rebinding.Save(bindings), out var loaded, out string error), error);

        foreach (var action in Rebinding.Actions)
        {
            // Compared as sets, because the order of keys within an action may change on the way
            // through the text.
            Assert.Equal(Rebinding.KeysOf(bindings, action).ToHashSet(), Rebinding.KeysOf(loaded, action).ToHashSet());
            Assert.Equal(Rebinding.PadButtonsOf(bindings, action).ToHashSet(), Rebinding.PadButtonsOf(loaded, action).ToHashSet());
        }

        // The stock controls read back in their own order, so the controls table reads the same.
        Assert.True(Rebinding.TryLoad(Rebinding.Save(InputBindings.Default), out var stock, out _));
        Assert.Equal(ControlsTable.Markdown(InputBindings.Default), ControlsTable.Markdown(stock));
    }

    /// <summary>
    /// An entry reads as action=keys/pad buttons; with commas between keys. "Fire=5/;" is there
    /// because .NET's enum parsing takes a bare number as a value. The Replace calls depend on the
    /// exact saved form of the defaults: if that changes they find nothing, the text stays valid
    /// and the test fails.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "",
        "Fire=Space",
        "Jump=Space/;",
        "Fire=Spaceship/;",
        "Fire=5/;",
        "Fire=Space/Turbo;",
        // Q for two playing actions: a hand edit brought in a conflict.
        Rebinding.Save(InputBindings.Default).Replace("Fire=Space,J/", "Fire=Space,J,Q/", StringComparison.Ordinal),
        Rebinding.Save(InputBindings.Default).Replace("Heal=H/", "Heal=F3/", StringComparison.Ordinal),
        // An action twice.
        Rebinding.Save(InputBindings.Default) + "Fire=K/;",
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void TextThatDoesNotReadIsRejectedWhole(string text)
    {
        Assert.False(Rebinding.TryLoad(text, out var bindings, out string error));
        Assert.NotEmpty(error);
        // Even a failed load hands back usable bindings, equal to the defaults, with nothing kept
        // from the entries that did read.
        Assert.Equal(ControlsTable.Markdown(InputBindings.Default), ControlsTable.Markdown(bindings));
    }
}
