/*
 * Pins the string-keyed tables of LookCatalog and the small value type Look that is built from
 * them. The first tests fix key order, labels, sizes and the fallback given for keys the tables
 * lack. The later ones take a Look through its cycle: defaults per object type, a spoken summary,
 * reading from JSON, writing back, and cloning. Where two looks must match as a whole, they are
 * compared through LockerModel.KeyOf, which condenses a look to one string.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Ar;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Tests.Models;

public sealed class LookCatalogTests
{
    [Fact]
    public void Tables_hold_their_keys_in_order()
    {
        // Sequence equality is order-sensitive, so moving an entry in a table fails here even when
        // the set of keys is unchanged.
        Assert.Equal(["locker", "cabinet", "chest", "safe", "postbox", "crate", "pod"], LookCatalog.Keys(LookCatalog.Shapes));
        Assert.Equal(["s", "m", "l"], LookCatalog.Keys(LookCatalog.Sizes));
        Assert.Equal(["color", "wood_light", "wood_dark", "vinyl", "tile", "metal", "stone", "kente"], LookCatalog.Keys(LookCatalog.Finishes));
        Assert.Equal(["left", "right"], LookCatalog.Keys(LookCatalog.Hinges));
        Assert.Equal(12, LookCatalog.ColorKeys().Count());
        Assert.Equal("Troveline green", LookCatalog.ColorLabel("green"));
        Assert.Equal("E8B10D", LookCatalog.ColorHex("gold"));
    }

    /// <summary>
    /// Matching is exact: "Metal" and the empty string count as unknown, and an unknown finish is
    /// not tinted.
    /// </summary>
    [Theory]
    [InlineData("color", true)]
    [InlineData("vinyl", true)]
    [InlineData("tile", true)]
    [InlineData("metal", true)]
    [InlineData("stone", true)]
    [InlineData("wood_light", false)]
    [InlineData("kente", false)]
    [InlineData("Metal", false)]
    [InlineData("", false)]
    public void Tinted_finishes(string finish, bool tinted) => Assert.Equal(tinted, LookCatalog.Tinted(finish));

    [Theory]
    [InlineData("locker", true)]
    [InlineData("safe", true)]
    [InlineData("cabinet", false)]
    [InlineData("Locker", false)]
    public void Hinged_shapes(string shape, bool hinge) => Assert.Equal(hinge, LookCatalog.HasHinge(shape));

    /// <summary>
    /// The two lookups fall back differently. An unknown size scales like "m" (1.0) but gets the
    /// billboard dimensions of "s" (0.9 by 0.6). "L" shows that case matters.
    /// </summary>
    [Theory]
    [InlineData("s", 0.45f, 0.9f, 0.6f)]
    [InlineData("m", 1.0f, 1.8f, 1.2f)]
    [InlineData("l", 1.9f, 3.0f, 2.0f)]
    [InlineData("xl", 1.0f, 0.9f, 0.6f)]
    [InlineData("L", 1.0f, 0.9f, 0.6f)]
    public void Sizes_and_their_fallbacks(string size, float scale, float bw, float bh)
    {
        Assert.Equal(scale, LookCatalog.SizeScale(size));
        Assert.Equal((bw, bh), LookCatalog.BillboardSize(size));
    }

    [Fact]
    public void Unknown_keys_are_their_own_labels_and_fall_back()
    {
        Assert.Equal("xl", LookCatalog.Label(LookCatalog.Sizes, "xl"));
        Assert.Equal("teal", LookCatalog.ColorLabel("teal"));
        // "teal" is absent from the colour table, so its label is the key itself while its hex
        // value falls back to 0F6E57.
        Assert.Equal("0F6E57", LookCatalog.ColorHex("teal"));
        Assert.Equal((0.65f, 0.65f, 0.65f), LookCatalog.BaseSize("barrel"));
        Assert.Equal((0.42f, 1.0f, 0.45f), LookCatalog.BaseSize("locker"));
    }

    /// <summary>
    /// Known keys become words, and unknown ones pass through: "xl", "barrel" and "glass" appear as
    /// written. The colour is named only for tinted finishes, so kente drops "red". The last words
    /// show that colour and trim are lowercased, as "Teal" becomes "teal". A billboard ignores
    /// everything but its size.
    /// </summary>
    [Theory]
    [InlineData("locker", "crate", "m", "color", "green", "black", "Medium crate, troveline green, black trim")]
    [InlineData("locker", "safe", "l", "metal", "grey", "gold", "Large safe, grey brushed metal, gold trim")]
    [InlineData("locker", "pod", "s", "kente", "red", "white", "Small pod, kente-style, white trim")]
    [InlineData("locker", "barrel", "xl", "glass", "teal", "Teal", "xl barrel, glass, teal trim")]
    [InlineData("billboard", "locker", "l", "tile", "red", "red", "Large billboard")]
    public void Describe_builds_the_summary(string type, string shape, string size, string finish, string color, string trim, string expected)
    {
        var look = new Look { shape = shape, size = size, finish = finish, color = color, trim = trim };
        Assert.Equal(expected, look.Describe(type));
    }

    [Fact]
    public void Default_billboard_look_reads_small_billboard_and_differs_only_in_size()
    {
        var locker = Look.DefaultFor("locker");
        var board = Look.DefaultFor("billboard");
        Assert.Equal("Small billboard", board.Describe("billboard"));
        Assert.Equal(("m", "s"), (locker.size, board.size));
        // With the one differing field made equal, matching keys show that the other defaults
        // agree too.
        board.size = "m";
        Assert.Equal(LockerModel.KeyOf("locker", locker), LockerModel.KeyOf("locker", board));
    }

    [Fact]
    public void Reading_keeps_defaults_for_absent_members_and_ignores_others()
    {
        // A null shape and a numeric trim are treated like absent members and keep their defaults,
        // so malformed values neither throw nor overwrite. The unknown "extra" is skipped.
        var look = Look.From(JsonNode.Parse("""{"size": "l", "extra": 3, "shape": null, "trim": 7}""")!.AsObject(), "locker");
        Assert.Equal(("crate", "l", "color", "green", "black", "left"), (look.shape, look.size, look.finish, look.color, look.trim, look.hinge));
        Assert.Equal("s", Look.From(null, "billboard").size);
        Assert.Equal("m", Look.From(null, "locker").size);
    }

    [Fact]
    public void Writing_sends_six_members_for_a_locker_and_only_size_for_a_billboard()
    {
        var look = new Look { shape = "safe", size = "l", finish = "tile", color = "red", trim = "gold", hinge = "right" };
        // The comparison is on raw text, so member order is part of what is checked, as well as
        // names and values.
        Assert.Equal("""{"shape":"safe","size":"l","finish":"tile","color":"red","trim":"gold","hinge":"right"}""", look.ToJson("locker").ToJsonString());
        Assert.Equal("""{"size":"l"}""", look.ToJson("billboard").ToJsonString());
        // A full round trip through JSON must give back a look with the same key.
        var back = Look.From(look.ToJson("locker"), "locker");
        Assert.Equal(LockerModel.KeyOf("locker", look), LockerModel.KeyOf("locker", back));
    }

    [Fact]
    public void Changing_a_clone_leaves_the_original()
    {
        var a = new Look { shape = "chest" };
        var b = a.Clone();
        // One field is changed on the copy and the original keeps "chest"; its colour also stays
        // at the default green although the copy turned red.
        b.shape = "pod";
        b.color = "red";
        Assert.Equal(("chest", "green"), (a.shape, a.color));
    }
}
