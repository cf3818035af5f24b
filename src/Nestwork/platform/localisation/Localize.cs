namespace Nestwork.Platform;

/// <summary>
/// Shows a localisation term in the <see cref="Text"/> on the same object, with the parameters of
/// a <see cref="LocParams"/> there (a plural term in the form its first number parameter takes),
/// and re-applies it whenever the language changes (at once when visible, on the next enable when not).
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
        string s;
        if (Obj.GetComponent<LocParams>() is { } p)
        {
            s = p.Count is { } n ? Loc.Get(_term, n) : Loc.Get(_term);
            s = Loc.Format(s, p.Resolved());
        }
        else
        {
            s = Loc.Get(_term);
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

/// <summary>
/// The named parameters of the term of a <see cref="Localize"/> on the same object ("NUM" = 12).
/// A number parameter is written in the language's own grouping when the text is applied, so it
/// follows a change of language, and the first one is the count that picks a plural form.
/// </summary>
public sealed class LocParams : Component
{
    private readonly List<LocArg> _values = [];
    private readonly List<bool> _localizeValue = [];
    private readonly List<LocArg> _resolved = [];

    /// <summary>Sets a parameter; with <paramref name="localize"/> a value that is itself a term is shown translated.</summary>
    public void SetParameterValue(string name, string value, bool localize = true) => Set(new LocArg(name, value), localize);

    /// <summary>Sets a number parameter, written the way the current language writes numbers.</summary>
    public void SetNumber(string name, long value) => Set(LocArg.Number(name, value), false);

    private void Set(LocArg arg, bool localize)
    {
        var i = _values.FindIndex(kv => kv.Name == arg.Name);
        if (i >= 0)
        {
            if (_values[i] == arg && _localizeValue[i] == localize)
            {
                return;
            }
            _values[i] = arg;
            _localizeValue[i] = localize;
        }
        else
        {
            _values.Add(arg);
            _localizeValue.Add(localize);
        }
        Obj.GetComponent<Localize>()?.Apply();
    }

    /// <summary>The value as set (a number in plain digits), or null when the parameter is not set.</summary>
    public string? GetParameterValue(string name)
    {
        var i = _values.FindIndex(kv => kv.Name == name);
        if (i < 0)
        {
            return null;
        }
        var v = _values[i];
        return v.IsNumber ? v.Num.ToString(System.Globalization.CultureInfo.InvariantCulture) : v.Value;
    }

    /// <summary>The first number parameter: the count a plural term is shown for.</summary>
    public long? Count
    {
        get
        {
            foreach (var v in _values)
            {
                if (v.IsNumber)
                {
                    return v.Num;
                }
            }
            return null;
        }
    }

    public void Clear()
    {
        _values.Clear();
        _localizeValue.Clear();
    }

    internal IReadOnlyList<LocArg> Resolved()
    {
        _resolved.Clear();
        for (var i = 0; i < _values.Count; i++)
        {
            var v = _values[i];
            _resolved.Add(!v.IsNumber && _localizeValue[i] && Loc.Has(v.Value) ? v with { Value = Loc.Get(v.Value) } : v);
        }
        return _resolved;
    }
}
