/*
 * Checks how a phone's JSON message becomes button flags on a slot. Most tests call
 * AirInput.ButtonInput directly with one message and use SetFlags to list every flag in the table
 * that is up, so an unexpected extra flag fails as well as a missing one. The last test sends
 * messages through the platform and the manager, which adds routing by device and the spreading of
 * quick presses over frames.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Quarlo.Game.Link;

namespace Quarlo.Game.Tests.Link;

public class MessageDecodingTests
{
    /// <summary>
    /// Names of public bool fields on AirInput, read by reflection. A renamed field breaks SetFlags
    /// at run time and not at compile time, and a new flag goes unnoticed until it is listed here.
    /// </summary>
    private static readonly string[] Flags =
    [
        "rollTheDice", "yes", "no", "pause", "zeroPlayer", "moreOnePlayer", "moreTwoPlayer", "moreThreePlayer",
        "startGame", "pawn1", "pawn2", "pawn3", "pawn4",
    ];

    /// <summary>Element, the flag it drives, and whether that flag follows the button (else it is set on press only).</summary>
    public static TheoryData<string, string, bool> Elements => new()
    {
        { "view-5-section-0-element-0", "moreOnePlayer", false },
        { "view-5-section-0-element-1", "moreTwoPlayer", false },
        { "view-5-section-0-element-2", "moreThreePlayer", false },
        { "view-6-section-0-element-0", "zeroPlayer", false },
        { "view-6-section-0-element-1", "moreOnePlayer", false },
        { "view-6-section-0-element-2", "moreTwoPlayer", false },
        { "view-7-section-0-element-0", "zeroPlayer", false },
        { "view-7-section-0-element-1", "moreOnePlayer", false },
        { "view-1-section-0-element-0", "rollTheDice", true },
        { "view-2-section-0-element-0", "pawn1", true },
        { "view-2-section-0-element-1", "pawn2", true },
        { "view-2-section-0-element-2", "pawn3", true },
        { "view-2-section-0-element-3", "pawn4", true },
        { "view-3-section-0-element-0", "yes", true },
        { "view-3-section-0-element-1", "no", true },
        { "view-4-section-0-element-0", "pause", false },
        { "view-8-section-0-element-0", "startGame", true },
    };

    [Theory]
    [MemberData(nameof(Elements))]
    public void Each_element_drives_its_flag_and_press(string element, string flag, bool follows)
    {
        // View 1 is recorded because the roll element is ignored under any other view; the other
        // elements work here although their views differ.
        var slot = new AirInput { view = 1 };

        slot.ButtonInput(Message(element, true));
        Assert.Equal([flag], SetFlags(slot));
        Assert.True(slot.press);

        slot.ButtonInput(Message(element, false));
        // After the release a following flag is down again, while a set-on-press flag stays up
        // until some other code takes it. The press field follows the button in both cases.
        Assert.Equal(follows ? [] : new[] { flag }, SetFlags(slot));
        Assert.False(slot.press);
    }

    [Fact]
    public void The_roll_element_counts_only_while_the_recorded_view_is_the_roll_view()
    {
        var slot = new AirInput { view = 4 };
        slot.ButtonInput(Message("view-4-section-0-element-0", true));
        // Press is up from the pause button. A roll release under view 4 is ignored entirely, so
        // it must not lower press.
        slot.ButtonInput(Message("view-1-section-0-element-0", false));
        Assert.True(slot.press);

        slot.ButtonInput(Message("view-1-section-0-element-0", true));
        Assert.False(slot.rollTheDice);
        Assert.True(slot.press);
    }

    /// <summary>
    /// Each entry breaks one thing: an unknown element, different letter case, an element that is
    /// missing or not a string, a press that is missing or not a JSON boolean, data that is not an
    /// object, or a root that is not an object.
    /// </summary>
    public static TheoryData<string> BadMessages => new()
    {
        """{"element":"view-8-section-0-element-9","data":{"pressed":true}}""",
        """{"element":"VIEW-8-section-0-element-0","data":{"pressed":true}}""",
        """{"data":{"pressed":true}}""",
        """{"element":8,"data":{"pressed":true}}""",
        """{"element":"view-8-section-0-element-0","data":{}}""",
        """{"element":"view-8-section-0-element-0","data":{"pressed":"true"}}""",
        """{"element":"view-8-section-0-element-0","data":{"pressed":1}}""",
        """{"element":"view-8-section-0-element-0","data":[true]}""",
        """{"element":"view-8-section-0-element-0","data":null}""",
        """["view-8-section-0-element-0"]""",
        "\"view-8-section-0-element-0\"",
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_message_that_matches_no_element_or_lacks_a_boolean_press_changes_nothing(string json)
    {
        // Press starts true so that a bad message wrongly read as a release would show; one read
        // as a press would show in the flags.
        var slot = new AirInput { press = true };
        slot.ButtonInput(JsonNode.Parse(json)!);
        Assert.Empty(SetFlags(slot));
        Assert.True(slot.press);
    }

    [Fact]
    public void The_manager_drops_messages_without_data_and_from_devices_without_a_slot()
    {
        var rig = new LinkRig();
        var a = rig.Platform.ConnectPhone("Ann", silent: true);
        rig.Platform.BecomeReady();
        rig.Step(2);
        rig.Slot(1).view = 0;

        rig.Platform.Send(a, JsonNode.Parse("""{"element":"view-3-section-0-element-0","data":null}""")!);
        rig.Platform.Send(a, JsonNode.Parse("""{"element":"view-3-section-0-element-0"}""")!);
        rig.Platform.Send(a, JsonNode.Parse("[1,2]")!);
        // No phone has device id 99, so the manager finds no slot for it. The three messages
        // before come from a real phone but carry no data, the last being an array with no fields
        // at all.
        rig.Platform.Press(99, "view-3-section-0-element-0");
        rig.Step();
        Assert.Empty(SetFlags(rig.Slot(1)));

        // Press and release within one frame: each button is seen down for a frame, in order;
        // a following flag then drops, a set-on-press one stays.
        rig.Platform.Press(a, "view-3-section-0-element-0", true);
        rig.Platform.Press(a, "view-3-section-0-element-0", false);
        rig.Platform.Press(a, "view-4-section-0-element-0", true);
        rig.Platform.Press(a, "view-4-section-0-element-0", false);
        // Four messages take three frames, as a release waits for the frame after its press. Frame
        // 1 handles yes down; frame 2 yes up and pause down; frame 3 pause up, which lowers press
        // but leaves the pause flag.
        rig.Step();
        Assert.Equal(["yes"], SetFlags(rig.Slot(1)));
        Assert.True(rig.Slot(1).press);
        rig.Step();
        Assert.Equal(["pause"], SetFlags(rig.Slot(1)));
        rig.Step();
        Assert.Equal(["pause"], SetFlags(rig.Slot(1)));
        Assert.False(rig.Slot(1).press);
    }

    /// <summary>
    /// Builds the well-formed shape: an element name beside a data object with a boolean pressed.
    /// </summary>
    private static JsonNode Message(string element, bool pressed) =>
        new JsonObject { ["element"] = element, ["data"] = new JsonObject { ["pressed"] = pressed } };

    /// <summary>
    /// Returns names in the order of the Flags table and not in the order they were set, which
    /// matters when an expectation lists more than one.
    /// </summary>
    private static string[] SetFlags(AirInput slot) =>
        Flags.Where(f => (bool)typeof(AirInput).GetField(f, BindingFlags.Public | BindingFlags.Instance)!.GetValue(slot)!).ToArray();
}
