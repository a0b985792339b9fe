/*
 * Keeps one settings key per object in memory, typed as int, string or bool. The first read loads
 * the key through PlayerData; later reads use the cache. A write changes the cache, then saves
 * through PlayerData, which announces the key, and last runs the object's own handlers. Each
 * constructor registers the object with PlayerData, so that a wipe of the store can make it read
 * again while its listeners stay attached.
 */
using Huddle.Engine;

namespace Huddle.Game.Common;

/// <summary>What the profile needs of every value object to forget its cache when the store is wiped.</summary>
internal interface IStoredValue
{
    string Key { get; }
    /// <summary>
    /// Only marks the cache as unread and raises nothing. PlayerData.ForgetStoredValues forgets
    /// every tracked object before it announces the first key, so a listener that reads another
    /// value does not get one from before the wipe.
    /// </summary>
    void Forget();
}

/// <summary>One stored value bound to one key: read once on first use, written through with events.</summary>
public interface IPlayerDataValue<T>
{
    T value { get; set; }
    T storedCopyValue { get; }
    void MakeCopy();
    /// <summary>
    /// Takes the value from the caller, not from storedCopyValue, and assigns it through the
    /// setter, so a restore is saved and announced like any other write.
    /// </summary>
    void RestoreFromCopy(T copy);
}

public sealed class PlayerDataValueInt : IPlayerDataValue<int>, IStoredValue
{
    int _value;
    /// <summary>
    /// Tells a loaded value from an unread one; _value alone cannot, since 0 is also a legal stored
    /// value.
    /// </summary>
    bool is_inited;
    public readonly string param_name;
    public readonly int default_value;
    readonly HandlerList<Action> changedHandlers = new();
    public event Action? on_changed
    {
        add => changedHandlers.Add(value);
        remove => changedHandlers.Remove(value);
    }
    /// <summary>
    /// Lives in memory only and is 0, not default_value, until MakeCopy is called.
    /// </summary>
    public int storedCopyValue { get; private set; }

    public PlayerDataValueInt(string key, int defaultValue, Action? onChanged = null)
    {
        // PlayerData's list holds this object until PlayerData.Reset, so make one per key for the
        // run rather than short-lived ones.
        PlayerData.Track(this);
        param_name = key ?? "";
        default_value = defaultValue;
        changedHandlers.Add(onChanged);
    }

    public int value
    {
        get
        {
            if (!is_inited)
            {
                is_inited = true;
                // A missing key gives default_value, which is cached but not written to the store.
                // With no store at all the default is cached too, and stays until Forget or a
                // write.
                _value = PlayerData.GetInt(param_name, default_value);
            }
            return _value;
        }
        set
        {
            // The cache changes before SetInt because SetInt raises on_value_changed, and a
            // listener reading this object must see the new number. Equal values are not filtered
            // out: setting 5 over 5 saves and announces again. Without a store SetInt only logs,
            // yet the cache and the handlers below still go ahead.
            _value = value;
            is_inited = true;
            PlayerData.SetInt(param_name, value);
            foreach (var h in changedHandlers.Snapshot()) h();
        }
    }

    string IStoredValue.Key => param_name;
    void IStoredValue.Forget() => is_inited = false;

    public void MakeCopy() => storedCopyValue = value;
    public void RestoreFromCopy(int copy) => value = copy;

    /// <summary>Adds amount; the sum saturates at the integer limits instead of wrapping round.</summary>
    public void Add(int amount) => value = (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// Lets the object stand where an int is expected. There is no conversion back, so a new number
    /// has to be assigned through value.
    /// </summary>
    public static implicit operator int(PlayerDataValueInt v) => v.value;
    public static int operator -(PlayerDataValueInt v) => -v.value;
    /// <summary>
    /// The plus operators give a plain int and store nothing; unlike Add, they do not clamp the
    /// sum.
    /// </summary>
    public static int operator +(PlayerDataValueInt a, PlayerDataValueInt b) => a.value + b.value;
    public static int operator +(PlayerDataValueInt a, int b) => a.value + b;
    public static int operator +(int a, PlayerDataValueInt b) => a + b.value;

    public override string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class PlayerDataValueString : IPlayerDataValue<string>, IStoredValue
{
    public delegate void OnValueChanged();

    /// <summary>
    /// Text is kept non-null throughout: this start value, the default and every write replace null
    /// with an empty string.
    /// </summary>
    string _value = "";
    bool is_inited;
    public readonly string param_name;
    public readonly string default_value;
    readonly HandlerList<OnValueChanged> changedHandlers = new();
    public event OnValueChanged? on_changed
    {
        add => changedHandlers.Add(value);
        remove => changedHandlers.Remove(value);
    }
    public string storedCopyValue { get; private set; } = "";

    public PlayerDataValueString(string key, string defaultValue = "", OnValueChanged? onChanged = null)
    {
        PlayerData.Track(this);
        param_name = key ?? "";
        default_value = defaultValue ?? "";
        changedHandlers.Add(onChanged);
    }

    public string value
    {
        get
        {
            if (!is_inited)
            {
                is_inited = true;
                _value = PlayerData.GetString(param_name, default_value);
            }
            return _value;
        }
        set
        {
            _value = value ?? "";
            is_inited = true;
            // Passes _value rather than value, so the store receives the text after null was
            // replaced.
            PlayerData.SetString(param_name, _value);
            foreach (var h in changedHandlers.Snapshot()) h();
        }
    }

    string IStoredValue.Key => param_name;
    void IStoredValue.Forget() => is_inited = false;

    public void MakeCopy() => storedCopyValue = value;
    public void RestoreFromCopy(string copy) => value = copy;

    public static implicit operator string(PlayerDataValueString v) => v.value;

    public override string ToString() => value;
}

/// <summary>Stored as 1 or 0; reads true only when the stored integer is exactly 1.</summary>
public sealed class PlayerDataValueBool : IPlayerDataValue<bool>, IStoredValue
{
    public delegate void OnValueChanged();

    bool _value;
    bool is_inited;
    public readonly string param_name;
    readonly HandlerList<OnValueChanged> changedHandlers = new();
    public event OnValueChanged? on_changed
    {
        add => changedHandlers.Add(value);
        remove => changedHandlers.Remove(value);
    }
    public bool storedCopyValue { get; private set; }

    public PlayerDataValueBool(string key, OnValueChanged? onChanged = null)
    {
        PlayerData.Track(this);
        param_name = key ?? "";
        changedHandlers.Add(onChanged);
    }

    public bool value
    {
        get
        {
            if (!is_inited)
            {
                is_inited = true;
                // There is no default to choose: a missing key reads as 0 and so as false. A
                // stored 2 or -1 is false as well.
                _value = PlayerData.GetInt(param_name, 0) == 1;
            }
            return _value;
        }
        set
        {
            _value = value;
            is_inited = true;
            PlayerData.SetInt(param_name, value ? 1 : 0);
            foreach (var h in changedHandlers.Snapshot()) h();
        }
    }

    string IStoredValue.Key => param_name;
    void IStoredValue.Forget() => is_inited = false;

    public void MakeCopy() => storedCopyValue = value;
    public void RestoreFromCopy(bool copy) => value = copy;

    public static implicit operator bool(PlayerDataValueBool v) => v.value;
    public static bool operator !(PlayerDataValueBool v) => !v.value;

    /// <summary>
    /// Lower case, where bool's own ToString would give "True" or "False".
    /// </summary>
    public override string ToString() => value ? "true" : "false";
}
