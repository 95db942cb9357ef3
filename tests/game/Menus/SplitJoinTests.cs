/*
 * Walks the join screen from the main menu with simulated keys and pads, in one test as far as the
 * arena, and reads the outcome from the screen's joined list and from the static SplitScreen and
 * MenuInputLock. OpenJoin does the shared way in and hands back a rig that the caller must
 * dispose. Joining and stepping through cars are both done by taps, so the order in which devices
 * are first tapped is the order of the players.
 */
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Match;
using Dentwork.Game.Menus;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Menus;

/// <summary>The split-screen join screen: players join with their own devices, pick cars, and start a match with them.</summary>
public class SplitJoinTests
{
    private static (MenuRig Rig, SplitJoin Join) OpenJoin()
    {
        var rig = new MenuRig();
        // the garage holds three cars: the guests take turns through them
        Prefs.SetInt("Car1", 1);
        Prefs.SetInt("Car2", 1);
        rig.Load(SceneList.MainMenu);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        menu.ModePanel();
        // as the mode card's button does
        SceneObject.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "Split Screen").Press();
        rig.Frames(2);
        return (rig, SceneObject.FindObjectOfType<SplitJoin>()!);
    }

    /// <summary>
    /// The press and the release each get a frame, so a second tap counts as a new press. The pad
    /// index counts from 0 while the devices are named from 1: pad 1 joins as Pad2.
    /// </summary>
    private static void PadTap(MenuRig rig, int pad, PadButton b)
    {
        rig.Keys.SetPad(b, true, pad);
        rig.Frames(1);
        rig.Keys.SetPad(b, false, pad);
        rig.Frames(1);
    }

    [Fact]
    public void EachDeviceJoinsOnceInTheOrderPressedAndPicksItsOwnCar()
    {
        var (rig, join) = OpenJoin();
        using (rig)
        {
            rig.Tap(Key.UpArrow);
            PadTap(rig, 1, PadButton.South);
            rig.Tap(Key.W);
            // a second press of a joined device picks nothing and joins nobody twice
            rig.Tap(Key.UpArrow);
            Assert.Equal(new[] { PlayerDevice.RightKeys, PlayerDevice.Pad2, PlayerDevice.LeftKeys }, join.joined.Select(j => j.Device));
            // Each newcomer starts one car further on, from index 0.
            Assert.Equal(new[] { 0, 1, 2 }, join.joined.Select(j => j.Car));

            // the left half's D steps its player's car on; the arrows' player is untouched
            rig.Tap(Key.D);
            // Stepping on from the last of the three cars wraps round, 2 to 0.
            Assert.Equal(new[] { 0, 1, 0 }, join.joined.Select(j => j.Car));
            PadTap(rig, 1, PadButton.DPadLeft);
            // Car 1 steps back to 0, and all three players now hold the same one: a choice doesn't
            // reserve a car.
            Assert.Equal(new[] { 0, 0, 0 }, join.joined.Select(j => j.Car));
            Assert.Contains("ARROWS", join.rows[0]!.Value);
            Assert.Contains("PAD 2", join.rows[1]!.Value);
        }
    }

    [Fact]
    public void OnePlayerCannotStartAndTheMenusFocusLeavesTheKeysAlone()
    {
        var (rig, join) = OpenJoin();
        using (rig)
        {
            rig.Tap(Key.W);
            Assert.False(join.start!.Interactable);
            rig.Tap(Key.Enter);
            // Enter was pressed while the start button was not interactable; the unchanged scene
            // and a player count of 1 show that nothing began.
            Assert.Equal(SceneList.MainMenu, rig.Engine.ActiveScene.BuildIndex);
            Assert.Equal(1, SplitScreen.Players);
            Assert.True(MenuInputLock.Held, "the focus ring must not take the players' arrows and pad buttons.");
        }
    }

    [Fact]
    public void StartBeginsAMatchWithEveryPlayerOnTheirDeviceAndCar()
    {
        var (rig, join) = OpenJoin();
        using (rig)
        {
            rig.Tap(Key.W);
            // The left-keys player joined with car 0; this one step makes it 1, the index the
            // spawner must carry after the load.
            rig.Tap(Key.D);
            rig.Tap(Key.UpArrow);
            PadTap(rig, 0, PadButton.South);
            PadTap(rig, 0, PadButton.Start);

            Assert.Equal(3, SplitScreen.Players);
            // DeviceOf takes player numbers from 1, so 1 to 3 must give the devices in the order
            // they joined.
            Assert.Equal(new[] { PlayerDevice.LeftKeys, PlayerDevice.RightKeys, PlayerDevice.Pad1 }, Enumerable.Range(1, 3).Select(SplitScreen.DeviceOf));
            // Waits for the arena to become the active scene, for at most 400 frames, so a start
            // that never loads fails at the assert below instead of hanging.
            for (int i = 0; i < 400 && rig.Engine.ActiveScene.BuildIndex != SceneList.Arena(0); i++)
            {
                rig.Frames(1);
            }
            Assert.Equal(SceneList.Arena(0), rig.Engine.ActiveScene.BuildIndex);
            rig.Seconds(0.5f);
            var split = SceneObject.FindObjectOfType<SplitMatch>()!;
            Assert.Equal(new[] { 1, 2, 3 }, split.seats.Select(s => s.player));
            // player 1 stepped on to the second car of the list
            Assert.Equal(1, SceneObject.FindObjectOfType<Dentwork.Vehicles.VehicleSpawner>()!.carOverride);
        }
    }

    [Fact]
    public void TheBackKeyClosesTheJoinScreenToTheModeChoiceAndFreesTheMenusKeys()
    {
        var (rig, join) = OpenJoin();
        using (rig)
        {
            rig.Tap(Key.W);
            rig.Tap(Key.Escape);
            rig.Frames(2);

            var menu = SceneObject.FindObjectOfType<MainMenu>()!;
            Assert.False(menu.splitPanel!.ActiveSelf);
            Assert.True(menu.modePanel!.ActiveSelf, "one layer back: the mode choice, not the main panel.");
            Assert.False(MenuInputLock.Held);
            Assert.Equal(1, SplitScreen.Players);
        }
    }
}
