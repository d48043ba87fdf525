/*
 * Turns the YAML of one animation file into an AnimatorController, with one reader method for each
 * level: controller, state, clip, curve, key, event and transition. Each reader loops over its
 * mapping, refuses keys it does not know, and tests for missing parts after the loop, because the
 * keys may come in any order. Whatever depends on a neighbouring key waits as a node until the
 * loop ends: transitions need the full set of state names, curves and events the clip's length,
 * keys the curve's property. A mistake is thrown as a ContentError built on the node at fault, so
 * the first one ends the read.
 */
using System.Numerics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Tidefall.Platform.Data;

/// <summary>
/// Animation files: one <see cref="AnimatorController"/> per file, its states with their clips written inline.
/// Everything is checked here (state names, transitions, key times, values for each property), so a mistake is one
/// error at its line and never a surprise when an animator binds.
/// </summary>
sealed partial class FileReader
{
    /// <summary>
    /// These lists only feed the "expected one of" text in UnknownKey; the switch in each reader
    /// decides what is accepted. A new key therefore needs both a case and an entry here.
    /// </summary>
    static readonly string[] ControllerKeys = ["defaultState", "states", "transitions"];
    static readonly string[] StateKeys = ["name", "speed", "clip"];
    static readonly string[] ClipKeys = ["name", "length", "loop", "restingRate", "curves", "events"];
    static readonly string[] CurveKeys = ["path", "property", "component", "interpolation", "keys"];
    static readonly string[] KeyKeys = ["time", "value", "sprite"];
    static readonly string[] EventKeys = ["time", "functionName"];
    static readonly string[] TransitionKeys = ["from", "to", "trigger", "atEnd"];

    /// <summary>Reads an animation file's document into a controller named <paramref name="name"/>.</summary>
    public static AnimatorController ReadAnimation(YamlNode document, string name)
    {
        var map = Mapping(document, "an animator controller: a mapping with defaultState, states and transitions");
        var controller = new AnimatorController { name = name };
        YamlNode? defaultNode = null;
        // Held back until the states are read, since "transitions" may stand above "states" in the
        // file and ReadTransition checks both ends against the state names.
        var transitionNodes = new List<YamlMappingNode>();
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                // The node is kept as well as the text: it tells a default that was written from
                // one left out, and gives the error below its line.
                case "defaultState": defaultNode = v; controller.defaultState = Text(v, "the name of a state"); break;
                case "states":
                    foreach (var item in Sequence(v, "a list of states").Children)
                        controller.states.Add(ReadState(Mapping(item, "a state mapping (name, speed, clip)"), name));
                    break;
                case "transitions":
                    foreach (var item in Sequence(v, "a list of transitions").Children)
                        transitionNodes.Add(Mapping(item, "a transition mapping (from, to, trigger, atEnd)"));
                    break;
                default: throw UnknownKey(k, "an animator controller", ControllerKeys);
            }
        }
        if (controller.states.Count == 0) throw new ContentError(map, "an animator controller needs at least one state");
        // Used three times: to find duplicate names, to check the default state and to check the
        // ends of transitions. The comparison is ordinal, so "Idle" and "idle" are two different
        // states.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < controller.states.Count; i++)
            if (!seen.Add(controller.states[i].name))
                throw new ContentError(map, $"state \"{controller.states[i].name}\" is named twice");
        if (defaultNode is not null && !seen.Contains(controller.defaultState))
            throw new ContentError(defaultNode, $"the default state \"{controller.defaultState}\" is not one of the states ({string.Join(", ", seen)})");
        // Without a defaultState the first state in the file is the default, so the order of the
        // list matters there. The count check above guarantees that there is a first one.
        if (defaultNode is null) controller.defaultState = controller.states[0].name;
        foreach (var t in transitionNodes) controller.transitions.Add(ReadTransition(t, seen));
        return controller;
    }

    /// <summary>
    /// Reads one state. The clip is read after the loop because its default name is built from the
    /// state's name, which may come later in the mapping: state "run" in controller "hero" gives
    /// the clip "hero.run". A state without a clip is accepted.
    /// </summary>
    static AnimatorState ReadState(YamlMappingNode map, string controllerName)
    {
        var state = new AnimatorState();
        YamlMappingNode? clipNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "name": state.name = Text(v, "a state name"); break;
                case "speed": state.speed = (float)Number(v, "speed", "the state"); break;
                case "clip": clipNode = Mapping(v, "a clip mapping (length, loop, curves, events)"); break;
                default: throw UnknownKey(k, "a state", StateKeys);
            }
        }
        // Catches a missing name as well as an empty one; this relies on a new AnimatorState
        // starting with an empty name, not null.
        if (state.name.Length == 0) throw new ContentError(map, "a state needs a name");
        if (clipNode is not null) state.clip = ReadClip(clipNode, $"{controllerName}.{state.name}");
        return state;
    }

    /// <summary>
    /// Reads one clip; defaultName stands unless the mapping has its own "name". Curves and events
    /// are collected first and read last, as their times are checked against the length.
    /// </summary>
    static AnimationClip ReadClip(YamlMappingNode map, string defaultName)
    {
        var clip = new AnimationClip { name = defaultName };
        var curveNodes = new List<YamlMappingNode>();
        var eventNodes = new List<YamlMappingNode>();
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "name": clip.name = Text(v, "a clip name"); break;
                case "length":
                    clip.length = (float)Number(v, "length", "the clip");
                    // Tested after narrowing to float, so a length such as 1e-60, which becomes 0,
                    // is refused too.
                    if (!(clip.length > 0f)) throw new ContentError(v, $"length of the clip expects a number above 0, found {Describe(v)}");
                    break;
                case "loop": clip.loop = Bool(v, "loop", "the clip"); break;
                case "restingRate":
                    clip.restingRate = (float)Number(v, "restingRate", "the clip");
                    // Unlike the length, 0 is allowed here.
                    if (!(clip.restingRate >= 0f)) throw new ContentError(v, $"restingRate of the clip expects a number of poses a second, 0 or more, found {Describe(v)}");
                    break;
                case "curves":
                    foreach (var item in Sequence(v, "a list of curves").Children) curveNodes.Add(Mapping(item, "a curve mapping (path, property, keys)"));
                    break;
                case "events":
                    foreach (var item in Sequence(v, "a list of events").Children) eventNodes.Add(Mapping(item, "an event mapping (time, functionName)"));
                    break;
                default: throw UnknownKey(k, "a clip", ClipKeys);
            }
        }
        // Read after the length is known, wherever it stands in the mapping.
        foreach (var c in curveNodes) clip.curves.Add(ReadCurve(c, clip.length));
        // When the mapping has no "length", times are checked against the length a new
        // AnimationClip starts with.
        foreach (var e in eventNodes) clip.events.Add(ReadEvent(e, clip.length));
        return clip;
    }

    /// <summary>
    /// Reads one curve. Its keys are converted last because the property decides what shape a key
    /// must have, and "keys" may come before "property" in the file.
    /// </summary>
    static AnimationCurve ReadCurve(YamlMappingNode map, float length)
    {
        var curve = new AnimationCurve();
        YamlNode? propertyNode = null;
        YamlSequenceNode? keysNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                // A path key with nothing after it means the empty path, so it is caught before
                // Text is asked for a value.
                case "path": curve.path = IsNull(v) ? "" : Text(v, "a child path such as \"Body/Eye\""); break;
                case "property": propertyNode = v; curve.property = (AnimatedProperty)EnumOf(v, typeof(AnimatedProperty), "the curve", "property"); break;
                case "component": curve.component = Text(v, "a component type name"); break;
                case "interpolation": curve.interpolation = (CurveInterpolation)EnumOf(v, typeof(CurveInterpolation), "the curve", "interpolation"); break;
                case "keys": keysNode = Sequence(v, "a list of keys ({time, value})"); break;
                default: throw UnknownKey(k, "a curve", CurveKeys);
            }
        }
        // The node is tested, not the enum field: the field holds some value even when nothing was
        // written, and the keys would then be read in the shape of a property nobody chose.
        if (propertyNode is null) throw new ContentError(map, $"a curve needs a property (one of {string.Join(", ", Enum.GetNames<AnimatedProperty>())})");
        if (keysNode is null || keysNode.Children.Count == 0) throw new ContentError(map, "a curve needs at least one key");
        foreach (var item in keysNode.Children) curve.keys.Add(ReadKey(Mapping(item, "a key mapping ({time, value})"), curve.property, length));
        return curve;
    }

    /// <summary>
    /// Reads one key. Nodes record which parts were written, since the values cannot: a time of 0
    /// is valid and would look the same as a missing one.
    /// </summary>
    static Keyframe ReadKey(YamlMappingNode map, AnimatedProperty property, float length)
    {
        var key = new Keyframe();
        YamlNode? valueNode = null, spriteNode = null, timeNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "time": timeNode = v; key.time = ClipTime(v, length, "time of the key"); break;
                case "value": valueNode = v; break;
                case "sprite": spriteNode = v; key.sprite = Text(v, "a sprite name"); break;
                default: throw UnknownKey(k, "a key", KeyKeys);
            }
        }
        if (timeNode is null) throw new ContentError(map, "a key needs a time");
        // Sprite curves and all others exclude each other's part: a sprite key must have "sprite"
        // and no "value", any other key the reverse. A sprite key returns here, so KeyValue is
        // never asked about the sprite property.
        if (property == AnimatedProperty.sprite)
        {
            if (spriteNode is null) throw new ContentError(map, "a key of a sprite curve names its sprite: {time: 0, sprite: coin}");
            if (valueNode is not null) throw new ContentError(valueNode, "a key of a sprite curve has a sprite, not a value");
            return key;
        }
        if (spriteNode is not null) throw new ContentError(spriteNode, $"only keys of a sprite curve name a sprite; this is a {property} curve");
        if (valueNode is null) throw new ContentError(map, $"a key of a {property} curve needs a value");
        key.value = KeyValue(valueNode, property);
        return key;
    }

    /// <summary>A key's value as the property takes it; missing parts default to what leaves them unchanged.</summary>
    static Vector4 KeyValue(YamlNode node, AnimatedProperty property)
    {
        const string owner = "the key", label = "value";
        // Every property is packed into one Vector4, with unused parts left at 0. A number goes in
        // the first part; colours use all four as r, g, b, a.
        switch (property)
        {
            case AnimatedProperty.localRotation:
                return new Vector4((float)Number(node, label, owner), 0, 0, 0);
            case AnimatedProperty.active:
            case AnimatedProperty.enabled:
                // true and false become 1 and 0, so "true" gives (1, 0, 0, 0). Anything else must
                // be a number.
                if (node is YamlScalarNode { Value: "true" or "false" }) return new Vector4(Bool(node, label, owner) ? 1 : 0, 0, 0, 0);
                return new Vector4((float)Number(node, label, owner), 0, 0, 0);
            case AnimatedProperty.color:
                // Only a scalar that starts with # is read as hex. Any other node goes on to
                // NumbersOf, which accepts a list and reports the rest.
                if (node is YamlScalarNode { Value: { } hex } && hex.TrimStart().StartsWith('#'))
                {
                    if (!Color.TryParseHex(hex, out var c)) throw Expects(node, owner, label, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
                    return new Vector4(c.r, c.g, c.b, c.a);
                }
                var rgba = NumbersOf(node, 3, 4, "a colour \"#rrggbbaa\" or [r, g, b] / [r, g, b, a] from 0 to 1");
                // Without a fourth number alpha is 1: [1, 0.5, 0] gives (1, 0.5, 0, 1).
                return new Vector4(rgba[0], rgba[1], rgba[2], rgba.Length > 3 ? rgba[3] : 1f);
            case AnimatedProperty.localScale:
                // A single number scales x and y and leaves z at 1: 2 gives (2, 2, 1, 0). In the
                // list form a missing z is also 1, because 0 would flatten the object.
                if (node is YamlScalarNode)
                {
                    var s = (float)Number(node, label, owner);
                    return new Vector4(s, s, 1f, 0f);
                }
                var xyz = NumbersOf(node, 2, 3, "a number (the same on x and y) or [x, y] / [x, y, z]");
                return new Vector4(xyz[0], xyz[1], xyz.Length > 2 ? xyz[2] : 1f, 0f);
            // Takes every property without a case above, so one added to AnimatedProperty is read
            // as [x, y] or [x, y, z] until it gets its own. A missing z is 0: [3, 4] gives (3, 4,
            // 0, 0).
            default:
                var p = NumbersOf(node, 2, 3, "[x, y] or [x, y, z]");
                return new Vector4(p[0], p[1], p.Length > 2 ? p[2] : 0f, 0f);
        }
    }

    /// <summary>
    /// Reads a list of min to max numbers, both included. The result is as long as the list in the
    /// file, so callers test its Length to see whether the optional last part was given.
    /// </summary>
    static float[] NumbersOf(YamlNode node, int min, int max, string shape)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Expects(node, "the key", "value", shape);
        var result = new float[seq.Children.Count];
        for (var i = 0; i < result.Length; i++) result[i] = (float)Number(seq.Children[i], "value", "the key");
        return result;
    }

    /// <summary>
    /// Reads one event. Only the presence of functionName is checked here, not whether a method of
    /// that name exists.
    /// </summary>
    static AnimationEvent ReadEvent(YamlMappingNode map, float length)
    {
        var e = new AnimationEvent();
        YamlNode? timeNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "time": timeNode = v; e.time = ClipTime(v, length, "time of the event"); break;
                case "functionName": e.functionName = Text(v, "a method name"); break;
                default: throw UnknownKey(k, "an event", EventKeys);
            }
        }
        if (timeNode is null) throw new ContentError(map, "an event needs a time");
        if (e.functionName.Length == 0) throw new ContentError(map, "an event needs a functionName");
        return e;
    }

    /// <summary>
    /// Reads a time and holds it to the clip. The small allowance lets a time rounded just past the
    /// end through: with length 0.5, 0.500005 passes and 0.5001 is refused. The time is returned as
    /// written, not clamped, so it can exceed the length by that much.
    /// </summary>
    static float ClipTime(YamlNode node, float length, string what)
    {
        var t = (float)Number(node, "time", what);
        if (t < 0f || t > length + 1e-5f)
            throw new ContentError(node, $"{what} is {Invariant(t)}, outside the clip (0 to its length {Invariant(length)})");
        return t;
    }

    /// <summary>
    /// Reads one transition. The set must already hold every state name of the controller, or valid
    /// transitions would be refused.
    /// </summary>
    static AnimatorTransition ReadTransition(YamlMappingNode map, HashSet<string> states)
    {
        var t = new AnimatorTransition();
        YamlNode? toNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "from":
                    t.from = Text(v, "a state name or \"*\"");
                    // "*" is accepted in place of a state name here but not for "to", which must
                    // name a real state.
                    if (t.from != "*" && !states.Contains(t.from)) throw new ContentError(v, $"transition from \"{t.from}\": there is no such state");
                    break;
                case "to":
                    toNode = v;
                    t.to = Text(v, "a state name");
                    if (!states.Contains(t.to)) throw new ContentError(v, $"transition to \"{t.to}\": there is no such state");
                    break;
                case "trigger": t.trigger = Text(v, "a trigger name"); break;
                case "atEnd": t.atEnd = Bool(v, "atEnd", "the transition"); break;
                default: throw UnknownKey(k, "a transition", TransitionKeys);
            }
        }
        if (toNode is null) throw new ContentError(map, "a transition needs a state to go to (\"to\")");
        // With neither a trigger nor atEnd there is no condition left that could start the
        // transition. Having both is allowed.
        if (t.trigger.Length == 0 && !t.atEnd) throw new ContentError(map, "a transition needs a trigger, atEnd: true, or both; this one could never fire");
        return t;
    }

    /// <summary>
    /// Returns the error instead of throwing it, so that callers write "throw" themselves and the
    /// compiler sees that the switch branch ends there.
    /// </summary>
    static ContentError UnknownKey(YamlNode k, string of, string[] expected) =>
        new(k, $"unknown key \"{Key(k)}\" of {of} (expected one of {string.Join(", ", expected)})");
}
