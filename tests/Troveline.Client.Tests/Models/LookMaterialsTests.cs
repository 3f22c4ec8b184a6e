/*
 * Checks how LookMaterials turns a look into materials, generated textures and scene lighting.
 * Materials live in a static cache under text keys such as "body|tile|red", so identity checks
 * (Same and NotSame) matter as much as the property values. Some tests also build whole
 * LockerModel objects to see that sharing and layers hold on a real model. The sun is static too
 * and outlives a single call, so the lighting test checks aiming, resetting and reuse in sequence.
 */
using Troveline.Client.Tests.Harness;
using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Platform;
using Troveline.Platform.Scene;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Tests.Models;

/// <summary>
/// The cache and the sun are static, and tests within one collection run one after another, so
/// these do not change them under each other.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LookMaterialsTests
{
    /// <summary>
    /// The key carries the colour only when the finish uses it: "kente" with red gives
    /// "body|kente". The unknown "chrome" is handled as the plain "color" finish and shares its
    /// key.
    /// </summary>
    [Theory]
    [InlineData("tile", "red", "body|tile|red")]
    [InlineData("kente", "red", "body|kente")]
    [InlineData("metal", "blue", "body|metal|blue")]
    [InlineData("stone", "grey", "body|stone|grey")]
    [InlineData("vinyl", "navy", "body|vinyl|navy")]
    [InlineData("wood_light", "red", "body|wood_light")]
    [InlineData("wood_dark", "blue", "body|wood_dark")]
    [InlineData("color", "lime", "body|color|lime")]
    [InlineData("chrome", "lime", "body|color|lime")]
    public void Body_materials_are_cached_under_descriptive_keys(string finish, string color, string key)
    {
        var m = LookMaterials.Body(new Look { finish = finish, color = color });
        Assert.Equal(key, m.Name);
        Assert.Same(m, LookMaterials.Cache[key]);
    }

    [Fact]
    public void Untinted_finishes_share_one_material_and_tinted_ones_differ_by_colour()
    {
        // If the colour entered the key of an untinted finish, identical materials would be
        // duplicated once per colour.
        Assert.Same(LookMaterials.Body(new Look { finish = "wood_dark", color = "red" }), LookMaterials.Body(new Look { finish = "wood_dark", color = "blue" }));
        Assert.NotSame(LookMaterials.Body(new Look { finish = "vinyl", color = "red" }), LookMaterials.Body(new Look { finish = "vinyl", color = "blue" }));
        // Two whole lockers: the same dark wood body material on every body part.
        var world = new Engine().Scene;
        var a = new LockerModel(world, "locker", new Look { shape = "locker", finish = "wood_dark", color = "red" });
        var b = new LockerModel(world, "locker", new Look { shape = "locker", finish = "wood_dark", color = "gold" });
        Assert.Same(Body(a), Body(b));
        Assert.Same(Body(a).BaseTexture, LookMaterials.Tex("wood_dark"));
    }

    /// <summary>
    /// Takes the material in the first slot of the model's "body" object, and fails if the object
    /// or its renderer is missing.
    /// </summary>
    private static Material Body(LockerModel m) => m.Root.Find("body")!.GetComponent<MeshRenderer>()!.Materials[0]!;

    [Fact]
    public void Body_properties_follow_the_finish()
    {
        var metal = LookMaterials.Body(new Look { finish = "metal", color = "black" });
        var black = LookMaterials.ColorOf("black");
        // Metal is lightened by 15 percent of the way to white, so black does not come out as the
        // bare swatch colour.
        Assert.Equal(black.R + (1 - black.R) * 0.15f, metal.Color.R, 5);
        Assert.True(metal.SpecularHighlights);
        Assert.Equal((0.7f, new Rgba(0.6f, 0.6f, 0.62f)), (metal.Smoothness, metal.SpecularColor));
        Assert.Equal(new Vector2(2, 2), metal.Tiling);

        var stone = LookMaterials.Body(new Look { finish = "stone", color = "white" });
        Assert.False(stone.SpecularHighlights);
        // Tiling is the inverse of the texture's size in metres: 0.8 gives 1.25 repeats per metre.
        Assert.Equal(1 / 0.8f, stone.Tiling.X, 5);

        var kente = LookMaterials.Body(new Look { finish = "kente", color = "red" });
        // Red is passed in but must not reach the material, because kente brings its own colours.
        Assert.Equal(Rgba.White, kente.Color);

        var plain = LookMaterials.Body(new Look { finish = "color", color = "gold" });
        Assert.Same(Texture.White, plain.BaseTexture);
        Assert.Equal(Rgba.Html("#E8B10D"), plain.Color);
        Assert.Equal(Vector2.One, plain.Tiling);
    }

    [Fact]
    public void Fixed_materials()
    {
        Assert.Equal("trim|gold", LookMaterials.Trim("gold").Name);
        Assert.Equal(new Rgba(0.45f, 0.45f, 0.45f), LookMaterials.Trim("gold").SpecularColor);
        Assert.Equal(new Rgba(0.08f, 0.075f, 0.07f), LookMaterials.Inside().Color);
        Assert.Equal(new Rgba(0.95f, 0.94f, 0.9f), LookMaterials.Face().Color);
        Assert.Equal("flat|glow", LookMaterials.Glow().Name);
        // Glow ignores scene light, unlike the inside material below, which is lit but takes no
        // shadows or highlights.
        Assert.False(LookMaterials.Glow().Shader.IsLit);
        Assert.Equal(Rgba.Html("#A86F00"), LookMaterials.Selected().Color);
        Assert.True(LookMaterials.Inside().Shader.IsLit);
        Assert.False(LookMaterials.Inside().ReceiveShadows);
        Assert.False(LookMaterials.Inside().SpecularHighlights);
        Assert.True(LookMaterials.Trim("red").SpecularHighlights);
    }

    [Fact]
    public void Missing_texture_draws_untextured_in_colour_and_tiny_metres_clamp()
    {
        Assert.Null(LookMaterials.Tex("no-such-texture"));
        // A size of 0.01 m would mean 100 repeats. The expected 20 shows that it is clamped to
        // 0.05 m. The null specular colour falls back to the 0.35 grey checked last.
        var m = LookMaterials.Make("test|untextured", true, LookMaterials.Tex("no-such-texture"), LookMaterials.ColorOf("red"), 0.01f, 0.5f, null);
        Assert.Same(Texture.White, m.BaseTexture);
        Assert.Equal(LookMaterials.ColorOf("red"), m.Color);
        Assert.Equal(new Vector2(20, 20), m.Tiling);
        Assert.Equal(new Rgba(0.35f, 0.35f, 0.35f), m.SpecularColor);
    }

    [Fact]
    public void Generated_textures_repeat_and_are_shared()
    {
        foreach (var name in LookTextures.Names)
        {
            var t = LookMaterials.Tex(name);
            Assert.NotNull(t);
            Assert.Equal(TextureWrap.Repeat, t!.Wrap);
            // A second request must return the same texture object, not a newly generated one.
            Assert.Same(t, LookMaterials.Tex(name));
        }
    }

    [Fact]
    public void A_destroyed_material_is_made_again()
    {
        var m = LookMaterials.Trim("purple");
        m.Destroy();
        var again = LookMaterials.Trim("purple");
        // A destroyed material may still be in the cache, so a lookup has to notice that and
        // replace it. The next line shows that the replacement is cached in turn.
        Assert.NotSame(m, again);
        Assert.Same(again, LookMaterials.Trim("purple"));
    }

    /// <summary>
    /// The expected yaw is the camera's heading plus 25 degrees: facing +X is 90, giving 115, and
    /// facing -Z is 180, giving 205. Looking straight down has no heading and counts as 0. The
    /// pitch stays at 48.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, 25)]          // straight down: no horizontal part
    [InlineData(0, 0, 1, 25)]
    [InlineData(1, 0, 0, 115)]
    [InlineData(0, -0.5f, -1, 205)]
    public void Sun_comes_from_over_the_viewers_shoulder(float fx, float fy, float fz, float yaw)
    {
        var world = new Engine().Scene;
        LookMaterials.EnsureLighting(world);
        var sun = LookMaterials.Sun!;
        Assert.Equal(new Rgba(0.52f, 0.53f, 0.56f), world.AmbientColor);
        var cam = world.Create("cam").AddComponent<Camera>();
        // Looking straight down is parallel to the Y axis, which cannot then serve as the up
        // vector, so Z is used.
        cam.Object.LocalRotation = SceneMath.LookRotation(new Vector3(fx, fy, fz), fy == -1 ? Vector3.UnitZ : Vector3.UnitY);
        LookMaterials.AimSun(cam);
        var expected = SceneMath.Euler(48, yaw, 0);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, sun.LocalRotation)) > 0.9999f);
        LookMaterials.ResetSun();
        Assert.True(MathF.Abs(Quaternion.Dot(SceneMath.Euler(48, 155, 0), sun.LocalRotation)) > 0.9999f);
        Assert.True(sun.Persistent);
        // Calling this again in the same scene must reuse the sun. A second light would brighten
        // everything.
        LookMaterials.EnsureLighting(world);
        Assert.Same(sun, LookMaterials.Sun);
        Assert.Single(world.Lights);
    }

    [Fact]
    public void SetLayer_reaches_every_descendant()
    {
        var world = new Engine().Scene;
        var model = new LockerModel(world, "locker", new Look { shape = "locker" });
        LookMaterials.SetLayer(model.Root, LookMaterials.PreviewLayer);
        // Walks the tree recursively, because a child left on its old layer would only be noticed
        // by visiting each node.
        void Check(SceneObject o)
        {
            Assert.Equal(29, o.Layer);
            foreach (var c in o.Children) Check(c);
        }
        Check(model.Root);
    }
}
