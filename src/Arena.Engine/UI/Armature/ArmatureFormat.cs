/*
 * Builds ArmatureData from the already parsed JSON of a package, checking it so that the playback
 * code can index and sample without checks of its own. ParseAll walks the named entries and hands
 * each to Parse, which reads the bones first because attachments and tracks refer to them by name.
 * The name-to-index map built there goes down to ParseAttachment and ParseAnimation, where
 * BoneIndex turns names into indices. No state is kept between calls, and the first fault throws,
 * so a caller gets a complete result or none.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Arena.Engine.UI.Armature;

/// <summary>
/// Reads the "armatures" object of a UI package:
/// <code>
/// "armatures": { "pet": {
///   "bones": [ { "name": "root" }, { "name": "wing", "parent": "root", "x": 20, "y": -10, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "attachments": [ { "bone": "wing", "shape": "ellipse", "x": 0, "y": 0, "width": 60, "height": 20, "color": "#FFD166" },
///                    { "bone": "root", "image": "pet_body.png", "width": 80, "height": 80 } ],
///   "animations": { "flap": { "duration": 0.6, "playTimes": 0, "tracks": [
///       { "bone": "wing", "property": "rotation", "keys": [[0, -20], [0.3, 25], [0.6, -20]] },
///       { "bone": "root", "property": "y", "stepped": true, "keys": [[0, 0], [0.3, -4]] } ] } },
///   "defaultAnimation": "flap" } }
/// </code>
/// Properties are "x", "y", "rotation", "scaleX" and "scaleY". Every fault fails the whole
/// package, naming the armature and the place.
/// </summary>
public static class ArmatureFormat
{
    /// <summary>
    /// A null node gives an empty dictionary, so a package without armatures is valid. A null entry
    /// inside the object is a fault, since it is not a JsonObject. Names differ by case.
    /// </summary>
    public static Dictionary<string, ArmatureData> ParseAll(string package, JsonNode? armatures, string source)
    {
        var result = new Dictionary<string, ArmatureData>(StringComparer.Ordinal);
        if (armatures is null) return result;
        if (armatures is not JsonObject all) throw Fault(source, "armatures", "must be an object of named armatures");
        foreach (var (name, value) in all)
        {
            if (value is not JsonObject o) throw Fault(source, name, "must be an object");
            result[name] = Parse(package, name, o, source);
        }
        return result;
    }

    /// <summary>
    /// Works in dependency order: bones, then the attachments and animations that point at them,
    /// then the default animation, which is checked against the animations just read.
    /// </summary>
    public static ArmatureData Parse(string package, string name, JsonObject o, string source)
    {
        var where = "armature '" + name + "'";
        if (o["bones"] is not JsonArray bonesJson || bonesJson.Count == 0) throw Fault(source, where, "\"bones\" must be a non-empty array");
        var bones = new BoneData[bonesJson.Count];
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bones.Length; i++)
        {
            var at = $"{where} bone {i}";
            if (bonesJson[i] is not JsonObject b) throw Fault(source, at, "must be an object");
            var boneName = Text(b, "name", source, at) ?? throw Fault(source, at, "\"name\" is missing");
            // An index in this map is the bone's position in the bones array, and ArmatureDisplay
            // uses the same number for its pose arrays. Names must therefore be unique within an
            // armature.
            if (!names.TryAdd(boneName, i)) throw Fault(source, at, $"a second bone named '{boneName}'");
            // Without a "parent" the lookup is skipped and -1 stays, which ArmatureDisplay.Pose
            // takes as a root. In the sample above, "root" gets -1 and "wing" gets 0. A parent
            // listed further down is not in the map yet and fails.
            var parent = -1;
            if (Text(b, "parent", source, at) is { } parentName && !names.TryGetValue(parentName, out parent))
                throw Fault(source, at, $"parent '{parentName}' is not a bone listed before it");
            // Scale falls back to 1 and the rest to 0, so a bone with only a name leaves its
            // parent's transform unchanged.
            bones[i] = new BoneData(boneName, parent,
                new Vector2(Number(b, "x", 0, source, at), Number(b, "y", 0, source, at)),
                Number(b, "rotation", 0, source, at),
                new Vector2(Number(b, "scaleX", 1, source, at), Number(b, "scaleY", 1, source, at)));
        }

        // Missing or null attachments leave an empty array. Otherwise the JSON order is kept,
        // because it is the drawing order.
        var attachments = Array.Empty<AttachmentData>();
        if (o["attachments"] is { } attachmentsNode)
        {
            if (attachmentsNode is not JsonArray list) throw Fault(source, where, "\"attachments\" must be an array");
            attachments = new AttachmentData[list.Count];
            for (var i = 0; i < list.Count; i++) attachments[i] = ParseAttachment(list[i], names, source, $"{where} attachment {i}");
        }

        var animations = new Dictionary<string, ArmatureAnimation>(StringComparer.Ordinal);
        if (o["animations"] is { } animationsNode)
        {
            if (animationsNode is not JsonObject all) throw Fault(source, where, "\"animations\" must be an object of named animations");
            foreach (var (animName, value) in all)
                animations[animName] = ParseAnimation(animName, value, names, source, $"{where} animation '{animName}'");
        }

        // Checked here because ArmatureDisplay.Play only logs a warning for an unknown name. When
        // absent it stays null and a new display rests in the setup pose.
        var defaultAnimation = Text(o, "defaultAnimation", source, where);
        if (defaultAnimation is not null && !animations.ContainsKey(defaultAnimation))
            throw Fault(source, where, $"\"defaultAnimation\" '{defaultAnimation}' is not one of its animations");
        return new ArmatureData(package, name, bones, attachments, animations, defaultAnimation);
    }

    private static AttachmentData ParseAttachment(JsonNode? node, Dictionary<string, int> bones, string source, string at)
    {
        if (node is not JsonObject a) throw Fault(source, at, "must be an object");
        var bone = BoneIndex(a, bones, source, at);
        var image = Text(a, "image", source, at);
        // An explicit shape wins. Without one, the presence of "image" decides, so an empty image
        // name also selects "image" and then fails the check below.
        var shapeText = Text(a, "shape", source, at) ?? (image is null ? "rect" : "image");
        var shape = shapeText switch
        {
            "rect" => AttachmentShape.Rect,
            "ellipse" => AttachmentShape.Ellipse,
            "image" => AttachmentShape.Image,
            _ => throw Fault(source, at, $"unknown shape '{shapeText}' (known: rect, ellipse, image)"),
        };
        if (shape == AttachmentShape.Image && string.IsNullOrEmpty(image)) throw Fault(source, at, "an image attachment needs \"image\"");
        var size = new Vector2(Number(a, "width", 0, source, at), Number(a, "height", 0, source, at));
        if (size.X < 0 || size.Y < 0) throw Fault(source, at, "\"width\" and \"height\" cannot be negative");
        var color = Color.White;
        // The kind is tested before GetValue, so a number here gives the fault message rather than
        // a conversion error. Without a colour, white stays.
        if (a["color"] is { } c && (c.GetValueKind() != JsonValueKind.String || !Color.TryParseHtml(c.GetValue<string>(), out color)))
            throw Fault(source, at, "\"color\" must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        return new AttachmentData(Text(a, "name", source, at) ?? string.Empty, bone, shape,
            new Vector2(Number(a, "x", 0, source, at), Number(a, "y", 0, source, at)), size, Number(a, "rotation", 0, source, at), color, image);
    }

    private static ArmatureAnimation ParseAnimation(string name, JsonNode? node, Dictionary<string, int> bones, string source, string at)
    {
        if (node is not JsonObject a) throw Fault(source, at, "must be an object");
        // NaN marks a missing duration. It fails the test below because every comparison with NaN
        // is false, which a plain "duration <= 0" would let through. ArmatureDisplay divides by
        // the duration, so zero must not pass either.
        var duration = Number(a, "duration", float.NaN, source, at);
        if (!(duration > 0)) throw Fault(source, at, "\"duration\" must be a number above 0");
        // The cast drops a fraction, so 2.7 plays twice.
        var playTimes = (int)Number(a, "playTimes", 0, source, at);
        if (playTimes < 0) throw Fault(source, at, "\"playTimes\" cannot be negative (0 loops)");
        if (a["tracks"] is not JsonArray list) throw Fault(source, at, "\"tracks\" must be an array");
        var tracks = new ArmatureTrack[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var tat = $"{at} track {i}";
            if (list[i] is not JsonObject t) throw Fault(source, tat, "must be an object");
            var bone = BoneIndex(t, bones, source, tat);
            var propertyText = Text(t, "property", source, tat) ?? throw Fault(source, tat, "\"property\" is missing");
            var property = propertyText switch
            {
                "x" => BoneProperty.X,
                "y" => BoneProperty.Y,
                "rotation" => BoneProperty.Rotation,
                "scaleX" => BoneProperty.ScaleX,
                "scaleY" => BoneProperty.ScaleY,
                _ => throw Fault(source, tat, $"unknown property '{propertyText}' (known: x, y, rotation, scaleX, scaleY)"),
            };
            // Only a literal true turns stepping on; without it the track moves linearly.
            var stepped = t["stepped"] is { } s && s.GetValueKind() == JsonValueKind.True;
            // ArmatureTrack.Sample reads the first key without a length check, so a track needs at
            // least one.
            if (t["keys"] is not JsonArray keysJson || keysJson.Count == 0) throw Fault(source, tat, "\"keys\" must be a non-empty array of [time, value]");
            var keys = new ArmatureKey[keysJson.Count];
            for (var k = 0; k < keys.Length; k++)
            {
                if (keysJson[k] is not JsonArray pair || pair.Count != 2 || pair[0] is not JsonValue tv || pair[1] is not JsonValue vv
                    || tv.GetValueKind() != JsonValueKind.Number || vv.GetValueKind() != JsonValueKind.Number)
                    throw Fault(source, tat, $"key {k} must be [time, value]");
                keys[k] = new ArmatureKey((float)tv.GetValue<double>(), (float)vv.GetValue<double>());
                // Both sides were narrowed from double to float in the same way, so a last key at
                // 0.6 equals a duration of 0.6 and passes.
                if (keys[k].Time < 0 || keys[k].Time > duration) throw Fault(source, tat, $"key {k} lies outside 0 to the duration {duration.ToString(CultureInfo.InvariantCulture)}");
                // Sample searches forward for the first key at or after the time and relies on
                // strictly rising times. With keys [0, -20] and [0.3, 25], time 0.15 lies halfway
                // and gives 2.5.
                if (k > 0 && keys[k].Time <= keys[k - 1].Time) throw Fault(source, tat, $"key {k} does not come after key {k - 1}");
            }
            tracks[i] = new ArmatureTrack(bone, property, stepped, keys);
        }
        return new ArmatureAnimation(name, duration, playTimes, tracks);
    }

    private static int BoneIndex(JsonObject o, Dictionary<string, int> bones, string source, string at)
    {
        var bone = Text(o, "bone", source, at) ?? throw Fault(source, at, "\"bone\" is missing");
        return bones.TryGetValue(bone, out var index) ? index : throw Fault(source, at, $"no bone '{bone}'");
    }

    /// <summary>
    /// Absent and JSON null both give null, leaving the caller to choose a default or a fault. An
    /// empty string is returned as it is.
    /// </summary>
    private static string? Text(JsonObject o, string key, string source, string at)
    {
        if (o[key] is not { } n) return null;
        if (n.GetValueKind() != JsonValueKind.String) throw Fault(source, at, $"\"{key}\" must be a string");
        return n.GetValue<string>();
    }

    /// <summary>
    /// The fallback is returned unchecked, which is what lets ParseAnimation pass NaN.
    /// </summary>
    private static float Number(JsonObject o, string key, float fallback, string source, string at)
    {
        if (o[key] is not { } n) return fallback;
        if (n.GetValueKind() != JsonValueKind.Number) throw Fault(source, at, $"\"{key}\" must be a number");
        return (float)n.GetValue<double>();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fault(...)" inside
    /// ?? and switch expressions. The place grows with depth, as in "armature 'pet' animation
    /// 'flap' track 0".
    /// </summary>
    private static InvalidDataException Fault(string source, string at, string what) => new($"UI package {source}: {at}: {what}");
}
