using System.Text;
using System.Text.Json.Nodes;
using Quarlo.Platform.Controller;

namespace Quarlo.PhoneServer.Tests;

public sealed class StateEntryTests
{
    // key, device, value: views and colours as a game sets them, with entries taken over, set
    // again unchanged, handed back and forth between devices, and under a key not there yet.
    private static readonly (string Key, int Device, string Value)[] Steps =
    [
        ("view", 2, "view-1"),
        ("playerColors", 2, "#FF0000"),
        ("view", 1, "view-0"),
        ("view", 2, "view-0"),
        ("view", 1, "view-1"),
        ("view", 1, "view-1"),
        ("view", 2, "view-2"),
        ("extra", 12, "x \"quoted\" é"),
        ("view", 2, "view-1"),
    ];

    private static readonly Action<IControllerPlatform>[] Replacements =
    [
        p => p.SetCustomDeviceStateProperty("view", JsonNode.Parse("""{"1":"view-3"}""")),
        p => p.SetCustomDeviceStateEntry("view", 2, "view-4"),
        p => p.SetCustomDeviceStateEntry("view", 1, "view-5"),
        p => p.SetCustomDeviceState(JsonNode.Parse("""{"view":{"2":"view-0"}}""")),
        p => p.SetCustomDeviceStateEntry("view", 2, "view-6"),
        p => p.SetCustomDeviceStateEntry("view", 1, "view-7"),
        p => p.SetCustomDeviceStateEntry("playerColors", 2, "#00FF00"),
    ];

    [Fact]
    public async Task Entries_change_the_state_in_place_and_every_phone_gets_the_whole_state_as_the_general_path_writes_it()
    {
        await using var server = await TestServer.StartAsync();
        var (phone, _, _) = await server.JoinAsync("Ann");
        await using var _ = phone;
        await phone.NextAsync("state");
        var platform = server.Platform;

        // Without a state there is nothing to change.
        platform.SetCustomDeviceStateEntry("view", 1, "view-1");
        Assert.Null(platform.GetCustomDeviceState());

        // The scripted platform takes the general path: read the state, change it, set the property.
        var general = new ScriptedPlatform();
        var start = JsonNode.Parse("""{"view":{},"playerColors":{}}""");
        platform.SetCustomDeviceState(start);
        general.SetCustomDeviceState(start);
        Assert.Equal("""{"view":{},"playerColors":{}}""", (await phone.NextAsync("state"))["state"]!.ToJsonString());
        foreach (var (key, device, value) in Steps)
        {
            platform.SetCustomDeviceStateEntry(key, device, value);
            general.SetCustomDeviceStateEntry(key, device, value);
            var expected = general.GetCustomDeviceState()!.ToJsonString();
            Assert.Equal(expected, platform.GetCustomDeviceState()!.ToJsonString());
            Assert.Equal(expected, (await phone.NextAsync("state"))["state"]!.ToJsonString());
        }

        Assert.Equal("""{"view":{"2":"view-1","1":"view-1"},"playerColors":{"2":"#FF0000"},"extra":{"12":"x \u0022quoted\u0022 \u00E9"}}""", platform.GetCustomDeviceState()!.ToJsonString());

        // With the key's object, then the whole state, replaced, entries go into the new objects
        // and none of the old ones are sent again.
        foreach (var step in Replacements)
        {
            step(platform);
            step(general);
            var expected = general.GetCustomDeviceState()!.ToJsonString();
            Assert.Equal(expected, platform.GetCustomDeviceState()!.ToJsonString());
            Assert.Equal(expected, (await phone.NextAsync("state"))["state"]!.ToJsonString());
        }

        Assert.Equal("""{"view":{"2":"view-6","1":"view-7"},"playerColors":{"2":"#00FF00"}}""", platform.GetCustomDeviceState()!.ToJsonString());

        // A copy read out is the caller's: changing it changes nothing sent.
        platform.GetCustomDeviceState()!["view"]!["1"] = "changed";
        platform.SetCustomDeviceStateEntry("view", 2, "view-1");
        Assert.Equal("view-7", (string?)(await phone.NextAsync("state"))["state"]!["view"]!["1"]);
    }

    [Fact]
    public void State_frames_are_the_bytes_the_wire_writes_and_a_frame_seen_before_is_reused()
    {
        var frames = new StateFrames();
        JsonNode?[] states =
        [
            null,
            new JsonObject(),
            JsonNode.Parse("""{"view":{"1":"view-1","3":"view-0"},"playerColors":{"1":"#FF0000"}}"""),
            JsonNode.Parse("""{"a":[1,2.5,true,null],"b":"<tag> & \"quotes\" \u00e9"}"""),
            new JsonObject { ["big"] = new string('x', StateFrames.BlockBytes) },
        ];
        foreach (var state in states)
        {
            var frame = frames.Encode(state);
            Assert.Equal(Encoding.UTF8.GetString(Wire.State(state)), Encoding.UTF8.GetString(frame.Span));
            Assert.True(frame.Equals(frames.Encode(state?.DeepClone())), "the frame seen before");
        }

        // More distinct states than are kept, over several blocks: every frame is right, and
        // frames handed out earlier (perhaps still queued to a phone) keep their bytes.
        var handedOut = new List<(byte[] Expected, ReadOnlyMemory<byte> Frame)>();
        for (var i = 0; i < StateFrames.Capacity * 2 + 5; i++)
        {
            var state = new JsonObject { ["view"] = new JsonObject { ["1"] = $"view-{i}-{new string('v', 150)}" } };
            handedOut.Add((Wire.State(state), frames.Encode(state)));
        }

        Assert.All(handedOut, f => Assert.Equal(f.Expected, f.Frame.ToArray()));
        Assert.Equal(Wire.State(states[2]), frames.Encode(states[2]).ToArray());
    }
}
