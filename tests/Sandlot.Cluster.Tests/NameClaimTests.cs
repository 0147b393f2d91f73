/*
 * Runs a RoomDirectory on a fake clock through one history of the name "x", then lets node b claim
 * it and compares the answer. Null means b got the name; otherwise the answer is the node that
 * holds it. Cases pairs each history with its answer, and the switch in the test turns the text
 * into calls and clock advances. The texts in both places must match exactly: with no default
 * branch, an unknown one would run like "nothing".
 */
using System.Collections.Immutable;
using Microsoft.Extensions.Time.Testing;
using Sandlot.Cluster.Directory;

namespace Sandlot.Cluster.Tests;

/// <summary>The directory holding room names: who wins a name, and when it is free again.</summary>
public sealed class NameClaimTests
{
    private static NodeRooms Listing(string node, params string[] rooms) =>
        new(node, node + ":1", [.. rooms.Select(r => new DirectoryRoom(r, 1, 8, true, false, ImmutableArray<byte>.Empty))]);

    /// <summary>What happened to "x" before node b claims it, and who holds it then (null: b has it).</summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "nothing", null },
        { "claimed by a", "a" },
        { "claimed by a, then its claim ran out", null },
        { "claimed by a, who lists it since", "a" },
        { "listed by a, whose node then lapsed", null },
        { "claimed by a, who made no such room and reported", null },
        { "claimed by a, who left in order", null },
        { "claimed by b itself", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_name_goes_to_the_first_claim_and_comes_free_with_its_room_or_node(string before, string? holder)
    {
        var clock = new FakeTimeProvider();
        var directory = new RoomDirectory(clock);
        switch (before)
        {
            case "claimed by a":
                Assert.Null(await directory.Claim("x", "a"));
                break;
            case "claimed by a, then its claim ran out":
                await directory.Claim("x", "a");
                clock.Advance(RoomDirectory.ClaimFor + TimeSpan.FromSeconds(1));
                break;
            case "claimed by a, who lists it since":
                await directory.Claim("x", "a");
                // Ten reports one second apart, so the latest listing is one second old when b
                // claims.
                for (int i = 0; i < 10; i++)
                {
                    await directory.Report(Listing("a", "x"));
                    clock.Advance(TimeSpan.FromSeconds(1));
                }
                break;
            case "listed by a, whose node then lapsed":
                await directory.Report(Listing("a", "x"));
                clock.Advance(RoomDirectory.StaleAfter + TimeSpan.FromSeconds(1));
                break;
            case "claimed by a, who made no such room and reported":
                await directory.Claim("x", "a");
                // The claim runs out first, and the report then lists only "y": node a is still
                // reporting, but neither a claim nor a listing holds "x".
                clock.Advance(RoomDirectory.ClaimFor + TimeSpan.FromSeconds(1));
                await directory.Report(Listing("a", "y"));
                break;
            case "claimed by a, who left in order":
                await directory.Claim("x", "a");
                await directory.Forget("a");
                break;
            case "claimed by b itself":
                // A repeated claim by the same node is no conflict, so b's second claim also
                // answers null.
                await directory.Claim("x", "b");
                break;
        }
        Assert.Equal(holder, await directory.Claim("x", "b"));
    }
}
