using System.Text.Json.Nodes;

namespace Troveline.Client.Ar;

public static partial class LookCatalog
{
    // Fields are named exactly as the members of the service's JSON object "appearance".
    /// <summary>The appearance of one thing: six keys of the catalog's tables. A new look has the defaults.</summary>
    public sealed class Look
    {
        public string shape = "crate";
        public string size = "m";
        public string finish = "color";
        public string color = "green";
        public string trim = "black";
        public string hinge = "left";

        /// <summary>All defaults; a billboard's size is "s".</summary>
        public static Look DefaultFor(string? type) => type == "billboard" ? new Look { size = "s" } : new Look();

        public Look Clone() => new() { shape = shape, size = size, finish = finish, color = color, trim = trim, hinge = hinge };

        /// <summary>Reads an "appearance" object: absent (or non-string) members keep the defaults, other members are
        /// ignored. Null (the owner never chose a look) gives <see cref="DefaultFor"/> of <paramref name="type"/>.</summary>
        public static Look From(JsonObject? appearance, string? type)
        {
            if (appearance == null) return DefaultFor(type);
            var look = new Look();
            look.shape = Str(appearance, "shape") ?? look.shape;
            look.size = Str(appearance, "size") ?? look.size;
            look.finish = Str(appearance, "finish") ?? look.finish;
            look.color = Str(appearance, "color") ?? look.color;
            look.trim = Str(appearance, "trim") ?? look.trim;
            look.hinge = Str(appearance, "hinge") ?? look.hinge;
            return look;
        }

        /// <summary>The "appearance" object to send: all six members for a locker, only "size" for a billboard.</summary>
        public JsonObject ToJson(string? type)
        {
            if (type == "billboard") return new JsonObject { ["size"] = size };
            return new JsonObject
            {
                ["shape"] = shape,
                ["size"] = size,
                ["finish"] = finish,
                ["color"] = color,
                ["trim"] = trim,
                ["hinge"] = hinge,
            };
        }

        /// <summary>A one-line summary shown to people, e.g. "Medium crate, troveline green, black trim".</summary>
        public string Describe(string? type)
        {
            var sizeLabel = Label(Sizes, size);
            if (type == "billboard") return sizeLabel + " billboard";
            string phrase;
            if (finish == "color") phrase = Lower(ColorLabel(color));
            else if (Tinted(finish)) phrase = Lower(ColorLabel(color)) + " " + Lower(Label(Finishes, finish));
            else phrase = Lower(Label(Finishes, finish));
            return sizeLabel + " " + Lower(Label(Shapes, shape)) + ", " + phrase + ", " + Lower(ColorLabel(trim)) + " trim";
        }

        private static string Lower(string s) => s.ToLowerInvariant();

        private static string? Str(JsonObject o, string key) =>
            o.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;
    }
}
