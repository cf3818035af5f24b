namespace Nestwork.Platform;

/// <summary>
/// Shows a localisation term in the <see cref="Text"/> on the same object, with the parameters of
/// a <see cref="LocParams"/> there, and re-applies it whenever the language changes (at once when
/// visible, on the next enable when not).
/// </summary>
public sealed class Localize : Component
{
    private string _term = "";
    private bool _subscribed;
    private int _appliedVersion = -1;
    private static int _languageVersion;

    static Localize() => Loc.OnLanguageChanged += () => _languageVersion++;

    public string Term => _term;

    public Text? Target => Obj.GetComponent<Text>();

    /// <summary>Sets the term and shows it now.</summary>
    public void SetTerm(string? term)
    {
        _term = term ?? "";
        Apply();
    }

    /// <summary>Writes the term, in the current language and with its parameters, into the text.</summary>
    public void Apply()
    {
        if (Target is not { } text)
        {
            return;
        }
        var s = Loc.Get(_term);
        if (Obj.GetComponent<LocParams>() is { } p)
        {
            s = Loc.Format(s, p.Resolved());
        }
        text.Value = s;
        _appliedVersion = _languageVersion;
    }

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            Loc.OnLanguageChanged += OnLanguageChanged;
            _subscribed = true;
        }
        if (_appliedVersion != _languageVersion && _term.Length > 0)
        {
            Apply();
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Loc.OnLanguageChanged -= OnLanguageChanged;
            _subscribed = false;
        }
    }

    private void OnLanguageChanged()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (IsActiveAndEnabled && _term.Length > 0)
        {
            Apply();
        }
    }

    /// <summary>Adds a text with a localiser (and a parameter holder) to an object in one call.</summary>
    public static Localize On(SceneObject obj, string term)
    {
        if (obj.GetComponent<Text>() is null)
        {
            obj.AddComponent<Text>();
        }
        var l = obj.GetComponent<Localize>() ?? obj.AddComponent<Localize>();
        l.SetTerm(term);
        return l;
    }
}

/// <summary>The named parameters of the term of a <see cref="Localize"/> on the same object ("NUM" = 12).</summary>
public sealed class LocParams : Component
{
    private readonly List<KeyValuePair<string, string>> _values = [];
    private readonly List<bool> _localizeValue = [];
    private readonly List<KeyValuePair<string, string>> _resolved = [];

    /// <summary>Sets a parameter; with <paramref name="localize"/> a value that is itself a term is shown translated.</summary>
    public void SetParameterValue(string name, string value, bool localize = true)
    {
        var i = _values.FindIndex(kv => kv.Key == name);
        if (i >= 0)
        {
            if (_values[i].Value == value && _localizeValue[i] == localize)
            {
                return;
            }
            _values[i] = new(name, value);
            _localizeValue[i] = localize;
        }
        else
        {
            _values.Add(new(name, value));
            _localizeValue.Add(localize);
        }
        Obj.GetComponent<Localize>()?.Apply();
    }

    public string? GetParameterValue(string name) => _values.Find(kv => kv.Key == name).Value;

    public void Clear()
    {
        _values.Clear();
        _localizeValue.Clear();
    }

    internal IReadOnlyList<KeyValuePair<string, string>> Resolved()
    {
        _resolved.Clear();
        for (var i = 0; i < _values.Count; i++)
        {
            var v = _values[i].Value;
            _resolved.Add(new(_values[i].Key, _localizeValue[i] && Loc.Has(v) ? Loc.Get(v) : v));
        }
        return _resolved;
    }
}
