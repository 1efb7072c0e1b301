using System.Globalization;
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan;

/// <summary>
/// The player's keys, one per action, stored as <c>Binding_&lt;Action&gt;</c> = the key's name and applied to the
/// input layer (movement axes, the pad's buttons) and to the game manager's three action keys. One per engine.
/// </summary>
public sealed class KeyBindings
{
    public const string InteractKey = "Binding_Interact";
    public const string RepairKey = "Binding_Repair";
    public const string GrabKey = "Binding_Grab";

    public static readonly PlayerAction[] Actions = Enum.GetValues<PlayerAction>();
    private static readonly string[] StoreKeys = Actions.Select(a => "Binding_" + a).ToArray();

    private static readonly KeyCode[] Defaults =
    {
        KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.LeftShift, KeyCode.Space, KeyCode.E, KeyCode.R, KeyCode.G,
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Tab, KeyCode.M, KeyCode.Escape,
    };

    // A second key each action keeps while no other action takes it: the arrows, the keypad's digits.
    private static readonly KeyCode[] Alternates =
    {
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.None, KeyCode.None,
        KeyCode.None, KeyCode.None, KeyCode.None, KeyCode.Keypad1, KeyCode.Keypad2, KeyCode.Keypad3, KeyCode.Keypad4,
        KeyCode.None, KeyCode.None, KeyCode.None,
    };

    /// <summary>The pad's button for each action (movement is the left stick).</summary>
    private static readonly KeyCode[] PadButtons =
    {
        KeyCode.None, KeyCode.None, KeyCode.None, KeyCode.None, KeyCode.PadLeftStick, KeyCode.PadSouth, KeyCode.PadWest,
        KeyCode.PadRightShoulder, KeyCode.PadNorth, KeyCode.PadDpadUp, KeyCode.PadDpadRight, KeyCode.PadDpadDown,
        KeyCode.PadDpadLeft, KeyCode.PadLeftShoulder, KeyCode.PadSelect, KeyCode.PadStart,
    };

    private static readonly string[] Labels =
    {
        "Move forward", "Move back", "Move left", "Move right", "Sprint", "Jump", "Interact", "Repair", "Grab back",
        "Free hand", "Build tool", "Wrench", "Broom", "Tool panel", "Map", "Pause",
    };

    private readonly KeyCode[] _keys = (KeyCode[])Defaults.Clone();
    private readonly KeyCode[] _alternates = new KeyCode[Defaults.Length];
    private readonly KeyValueStore _store;

    private KeyBindings(KeyValueStore store)
    {
        _store = store;
        for (var i = 0; i < _keys.Length; i++)
        {
            var k = Read(store.GetString(StoreKeys[i], ""), Defaults[i]);
            // A save edited by hand may give two actions one key: the later one keeps its own default if it can.
            if (Array.IndexOf(_keys, k, 0, i) >= 0) k = Array.IndexOf(_keys, Defaults[i], 0, i) >= 0 ? KeyCode.None : Defaults[i];
            _keys[i] = k;
        }
        Resolve();
    }

    /// <summary>Bumped on every change, so texts that name keys know to rewrite themselves.</summary>
    public int Version { get; private set; }

    public KeyCode this[PlayerAction action] => _keys[(int)action];
    public KeyCode Alternate(PlayerAction action) => _alternates[(int)action];
    public static KeyCode Default(PlayerAction action) => Defaults[(int)action];
    public static KeyCode PadButton(PlayerAction action) => PadButtons[(int)action];
    public static string Label(PlayerAction action) => Labels[(int)action];
    public static string StoreKey(PlayerAction action) => StoreKeys[(int)action];

    /// <summary>The action's key or its kept alternate went down this frame.</summary>
    public bool Down(InputState input, PlayerAction a) => input.GetKeyDown(_keys[(int)a]) || input.GetKeyDown(_alternates[(int)a]);
    public bool Held(InputState input, PlayerAction a) => input.GetKey(_keys[(int)a]) || input.GetKey(_alternates[(int)a]);
    public bool Up(InputState input, PlayerAction a) => input.GetKeyUp(_keys[(int)a]) || input.GetKeyUp(_alternates[(int)a]);

    /// <summary>The engine's bindings, read from its store the first time they are asked for.</summary>
    public static KeyBindings Of(Component c) => Of(c.Engine, c.Store());

    public static KeyBindings Of(Engine engine, KeyValueStore store)
    {
        var b = engine.GetService<KeyBindings>();
        if (b != null && b._store == store) return b;
        b = new KeyBindings(store);
        engine.SetService(b);
        b.Apply(engine);
        return b;
    }

    /// <summary>
    /// Binds a key to an action and stores it. A key another action had moves over and that action takes this
    /// one's old key (a swap): the answer says so, for the panel to show. Null when nothing changed.
    /// </summary>
    public string? Bind(Engine engine, PlayerAction action, KeyCode key)
    {
        var i = (int)action;
        var old = _keys[i];
        if (key == old || key == KeyCode.None) return null;
        string message;
        var other = Array.IndexOf(_keys, key);
        if (other >= 0)
        {
            _keys[other] = old;
            _store.SetString(StoreKeys[other], old.ToString());
            message = $"{Labels[i]}: {KeyCodes.DisplayName(key)}. {Labels[other]} had it and is now {KeyCodes.DisplayName(old)}.";
        }
        else message = $"{Labels[i]}: {KeyCodes.DisplayName(key)}";
        _keys[i] = key;
        _store.SetString(StoreKeys[i], key.ToString());
        Resolve();
        Apply(engine);
        return message;
    }

    /// <summary>Every action back on its first key; the stored choices go.</summary>
    public void Reset(Engine engine)
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            _keys[i] = Defaults[i];
            _store.DeleteKey(StoreKeys[i]);
        }
        Resolve();
        Apply(engine);
    }

    private void Resolve()
    {
        for (var i = 0; i < _keys.Length; i++)
            _alternates[i] = Array.IndexOf(_keys, Alternates[i]) >= 0 ? KeyCode.None : Alternates[i];
        Version++;
    }

    /// <summary>Puts the keys into the input layer and the running game manager.</summary>
    public void Apply(Engine engine)
    {
        var input = engine.Input;
        input.SetAxisKeys(0, this[PlayerAction.MoveRight], Alternate(PlayerAction.MoveRight), this[PlayerAction.MoveLeft], Alternate(PlayerAction.MoveLeft));
        input.SetAxisKeys(1, this[PlayerAction.MoveForward], Alternate(PlayerAction.MoveForward), this[PlayerAction.MoveBack], Alternate(PlayerAction.MoveBack));
        for (var i = 0; i < _keys.Length; i++)
            if (PadButtons[i] != KeyCode.None) input.SetAlias(PadButtons[i], _keys[i]);
        // The right trigger builds and clicks as the left mouse button does.
        input.SetAlias(KeyCode.PadRightTrigger, KeyCode.Mouse0);
        if (AdvancedGameManager.Instance is { } gm && gm.Engine == engine)
        {
            gm.InteractingKey = this[PlayerAction.Interact];
            gm.RepairingKey = this[PlayerAction.Repair];
            gm.GrabbingKey = this[PlayerAction.Grab];
        }
    }

    /// <summary>What a prompt names for an action: the pad's button while the pad is in use, else the key.</summary>
    public string Name(InputState input, PlayerAction a)
    {
        if (input.UsingPad)
        {
            if (a is >= PlayerAction.MoveForward and <= PlayerAction.MoveRight) return "Left stick";
            return KeyCodes.DisplayName(PadButtons[(int)a]);
        }
        return KeyCodes.DisplayName(_keys[(int)a]);
    }

    /// <summary>
    /// Fills {Action} marks in a text with the bound keys: {Interact} is "E" (or "(X)" on the pad); {Move} names the
    /// four movement keys ("WASD"), {Tools} the four tool keys ("1-4"). Text without marks comes back as it is.
    /// </summary>
    public string Format(InputState input, string template)
    {
        if (template.IndexOf('{') < 0) return template;
        var sb = new System.Text.StringBuilder(template.Length + 16);
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            var end = c == '{' ? template.IndexOf('}', i + 1) : -1;
            if (end < 0) { sb.Append(c); continue; }
            var name = template.AsSpan(i + 1, end - i - 1);
            if (name.SequenceEqual("Move")) sb.Append(Group(input, PlayerAction.MoveForward, PlayerAction.MoveLeft, PlayerAction.MoveBack, PlayerAction.MoveRight));
            else if (name.SequenceEqual("Back")) sb.Append(input.UsingPad ? KeyCodes.DisplayName(KeyCode.PadEast) : "Esc");
            else if (name.SequenceEqual("Tools")) sb.Append(Group(input, PlayerAction.Tool1, PlayerAction.Tool2, PlayerAction.Tool3, PlayerAction.Tool4));
            else if (Enum.TryParse<PlayerAction>(name, out var a) && Enum.IsDefined(a)) sb.Append(Name(input, a));
            else { sb.Append(c); continue; }
            i = end;
        }
        return sb.ToString();
    }

    private string Group(InputState input, PlayerAction a, PlayerAction b, PlayerAction c, PlayerAction d)
    {
        if (input.UsingPad) return a == PlayerAction.MoveForward ? "Left stick" : "D-pad";
        if (a == PlayerAction.Tool1 && _keys[(int)a] == KeyCode.Alpha1 && _keys[(int)b] == KeyCode.Alpha2
            && _keys[(int)c] == KeyCode.Alpha3 && _keys[(int)d] == KeyCode.Alpha4) return "1-4";
        var names = new[] { Name(input, a), Name(input, b), Name(input, c), Name(input, d) };
        return names.All(n => n.Length == 1) ? string.Concat(names) : string.Join("/", names);
    }

    private static KeyCode Read(string name, KeyCode fallback) =>
        name.Length > 0 && Enum.TryParse<KeyCode>(name, out var key) && Enum.IsDefined(key) && !int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
        && !KeyCodes.IsPadButton(key) ? key : fallback;

    /// <summary>Kept for the game manager's start: its three keys from the store.</summary>
    public static void Apply(AdvancedGameManager gm) => Of(gm).Apply(gm.Engine);
}
