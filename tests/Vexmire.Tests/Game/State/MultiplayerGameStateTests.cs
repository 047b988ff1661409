/*
 * Checks that GlobalControl_Multiplayer saves, loads and resets its state through two files, one
 * for progress and one for owned characters, both in the data folder of a headless world. xUnit
 * builds a new instance for each test case, so each starts with its own host, whose world the
 * constructor makes current before a control is created. Create fills in the arrays that a scene
 * would give the control, and Recreate swaps the live control for a new one, as a restart would.
 * Results are checked on the control and in the files themselves, read with SaveFormat or
 * MultiplayerCharacterFile.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Tests.Game.State;

public sealed class MultiplayerGameStateTests : IDisposable
{
    /// <summary>
    /// Lengths of the arrays Create gives the control; stored arrays of another length must come
    /// out fitted to these.
    /// </summary>
    private const int Guns = 22;
    private const int Characters = 5;
    private readonly HeadlessHost _host = new();
    private readonly World.CurrentScope _scope;

    public MultiplayerGameStateTests()
    {
        _scope = _host.World.MakeCurrent();
    }

    private World World => _host.World;

    private string ProgressFile => Path.Combine(World.Paths.DataFolder, SaveFileNames.MultiplayerSettings);

    private string CharacterFile => Path.Combine(World.Paths.DataFolder, SaveFileNames.MultiplayerCharacter);

    public void Dispose()
    {
        // The scope is ended first, while the host that owns its world still exists.
        _scope.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void BothFilesRoundTripInTheirLayoutEachHoldingOnlyItsOwnArrays()
    {
        var control = Create();
        control.healthPoints_Multiplayer = 321;
        control.maxHealthPoints_Multiplayer = 640;
        control.moveSpeed_Multiplayer = 8.25f;
        control.activatedGun_Multiplayer = 8;
        control.killedEnemies_Multiplayer = 17;
        control.shieldButtonOn_Multiplayer = true;
        control.gunsAvailable_Multiplayer[13] = true;
        control.playersAvailable_Multiplayer[3] = true;
        control.SaveMultiplayerGame();
        control.SaveMultiplayerCharacter();

        var progress = File.ReadAllBytes(ProgressFile);
        Assert.True(SaveFormat.TryRead(progress, out PlayerData_Multiplayer? stored, out string? error), error);
        // Writing the parsed record again must give the same bytes, so nothing in the file was
        // dropped or changed by reading it.
        Assert.Equal(progress, SaveFormat.Write(stored));
        Assert.Null(stored.playersAvailable_Multiplayer);
        // Only the shield flag was set, so false followed by true also shows that the two
        // neighbouring Booleans are not swapped.
        Assert.Equal((321, 640, 8.25f, 8, 17, false, true), (stored.healthPoints_Multiplayer, stored.maxHealthPoints_Multiplayer, stored.moveSpeed_Multiplayer, stored.activatedGun_Multiplayer, stored.killedEnemies_Multiplayer, stored.playerInvincibleOn_Multiplayer, stored.shieldButtonOn_Multiplayer));
        Assert.Equal(control.gunsAvailable_Multiplayer, stored.gunsAvailable_Multiplayer);

        var characters = File.ReadAllBytes(CharacterFile);
        Assert.True(SaveFormat.TryRead(characters, out PlayerData_Multiplayer? owned, out error), error);
        Assert.Equal(characters, SaveFormat.Write(owned));
        Assert.Null(owned.gunsAvailable_Multiplayer);
        // The control held 321 and 8.25 when it saved, yet the character file keeps zeros for
        // them.
        Assert.Equal((0, 0f), (owned.healthPoints_Multiplayer, owned.moveSpeed_Multiplayer));
        Assert.Equal(control.playersAvailable_Multiplayer, owned.playersAvailable_Multiplayer);

        // Each file holds null for the other's array. Loading progress after the characters must
        // not let that null replace the character flags just loaded.
        var fresh = Recreate();
        fresh.LoadMultiplayerCharacter();
        fresh.LoadMultiplayerGame();
        Assert.Equal((321, 640, 8.25f, 8, 17), (fresh.healthPoints_Multiplayer, fresh.maxHealthPoints_Multiplayer, fresh.moveSpeed_Multiplayer, fresh.activatedGun_Multiplayer, fresh.killedEnemies_Multiplayer));
        Assert.Equal(control.gunsAvailable_Multiplayer, fresh.gunsAvailable_Multiplayer);
        Assert.Equal(control.playersAvailable_Multiplayer, fresh.playersAvailable_Multiplayer);
    }

    /// <summary>
    /// With 10 stored guns, 0 to 9 are owned, 10 to 21 are not, and gun 9 stays in hand. Of 40
    /// stored guns the first 22 are kept, and gun 30 becomes 0. With none stored, guns 0, 1 and 8
    /// stay owned and gun -4 becomes 0.
    /// </summary>
    public static TheoryData<int, int, int> StoredLengths => new()
    {
        // stored guns, stored characters, stored gun in hand
        { 10, 3, 9 },
        { Guns, Characters, 21 },
        { 40, 9, 30 },
        { 0, 0, -4 },
    };

    [Theory]
    [MemberData(nameof(StoredLengths))]
    public void ArraysOfAnotherLengthAreFittedToTheGamesOwn(int storedGuns, int storedCharacters, int storedGun)
    {
        // Stored flags are all true, so a false after loading can only come from the control's own
        // array.
        var guns = Enumerable.Repeat(true, storedGuns).ToArray();
        var characters = Enumerable.Repeat(true, storedCharacters).ToArray();
        Assert.True(SaveFiles.Save(ProgressFile, new PlayerData_Multiplayer { healthPoints_Multiplayer = 77, gunsAvailable_Multiplayer = guns, activatedGun_Multiplayer = storedGun }));
        Assert.True(SaveFiles.Save(CharacterFile, new PlayerData_Multiplayer { playersAvailable_Multiplayer = characters }));

        var control = Create();
        control.LoadMultiplayerCharacter();
        control.LoadMultiplayerGame();

        Assert.Equal(77, control.healthPoints_Multiplayer);
        Assert.Equal(Guns, control.gunsAvailable_Multiplayer.Length);
        Assert.Equal(Characters, control.playersAvailable_Multiplayer.Length);
        for (int i = 0; i < Guns; i++)
        {
            // The file's flags where it has them; the scene's own beyond.
            Assert.Equal(i < storedGuns || i is 0 or 1 or 8, control.gunsAvailable_Multiplayer[i]);
        }

        for (int i = 0; i < Characters; i++)
        {
            // With no stored characters, those below FreeCharacters are still owned; with nine
            // stored, the last four are dropped.
            Assert.Equal(i < storedCharacters || i < MultiplayerCharacterFile.FreeCharacters, control.playersAvailable_Multiplayer[i]);
        }

        Assert.InRange(control.activatedGun_Multiplayer, 0, Guns - 1);
        // A gun outside 0 to 21 falls back to 0, not to the nearest valid index: 30 gives 0, not
        // 21.
        Assert.Equal(storedGun is >= 0 and < Guns ? storedGun : 0, control.activatedGun_Multiplayer);
    }

    [Fact]
    public void ResetStartsTheProgressOverAndKeepsTheCharacters()
    {
        var control = Create();
        control.healthPoints_Multiplayer = 12;
        control.moveSpeed_Multiplayer = 3f;
        control.activatedGun_Multiplayer = 5;
        control.gunsAvailable_Multiplayer[5] = true;
        control.killedEnemies_Multiplayer = 9;
        control.playerInvincibleOn_Multiplayer = true;
        control.playersAvailable_Multiplayer[4] = true;
        // Saved first, so that the reset has a file to delete.
        control.SaveMultiplayerGame();

        control.ResetMultiplayerGame();

        Assert.False(File.Exists(ProgressFile));
        Assert.Equal((500, 500, 7.5f, 0, 0, false, false), (control.healthPoints_Multiplayer, control.maxHealthPoints_Multiplayer, control.moveSpeed_Multiplayer, control.activatedGun_Multiplayer, control.killedEnemies_Multiplayer, control.playerInvincibleOn_Multiplayer, control.shieldButtonOn_Multiplayer));
        Assert.Equal([0, 1, 8], Enumerable.Range(0, Guns).Where(i => control.gunsAvailable_Multiplayer[i]));
        Assert.True(control.playersAvailable_Multiplayer[4]);
    }

    [Fact]
    public void ACharacterBoughtSinceTheStateWasReadIsNeverWrittenAway()
    {
        // The state read the file before the chooser sold Rich and wrote the file itself.
        var control = Create();
        Assert.True(MultiplayerCharacterFile.SaveMultiplayerCharacter(World.Paths.DataFolder, [true, true, true, false, false]));

        // The file now owns 0, 1 and 2, the control 0, 1 and 4. Saving has to join the two sets,
        // so 2 survives in the file and also appears in the control's array.
        control.playersAvailable_Multiplayer[4] = true;
        control.SaveMultiplayerCharacter();

        Assert.Equal([true, true, true, false, true], MultiplayerCharacterFile.LoadMultiplayerCharacter(World.Paths.DataFolder, Characters));
        Assert.Equal([true, true, true, false, true], control.playersAvailable_Multiplayer);
    }

    private GlobalControl_Multiplayer Create()
    {
        var control = World.CreateObject("GameControl").AddComponent<GlobalControl_Multiplayer>();
        control.gunsAvailable_Multiplayer = new bool[Guns];
        // The starting guns come from ResetGuns, the component's own list, so a new control and a
        // reset one begin with the same guns.
        foreach (int gun in GlobalControl_Multiplayer.ResetGuns)
        {
            control.gunsAvailable_Multiplayer[gun] = true;
        }

        control.playersAvailable_Multiplayer = [true, true, false, false, false];
        return control;
    }

    private GlobalControl_Multiplayer Recreate()
    {
        World.Destroy(GlobalControl_Multiplayer.control_multiplayer!.gameObject);
        // A frame runs between destroying the old control and creating the next, so the two are
        // not handled within the same frame.
        _host.RunFrames(1);
        return Create();
    }
}
