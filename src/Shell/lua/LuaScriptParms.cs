using System.Globalization;
using Engine;

/// <summary>One named text parameter of a <see cref="LuaScriptParms"/>.</summary>
[Serializable]
public class ParmInfo
{
    public string name = "";
    public string value = "";
}

/// <summary>Named text parameters for scripts, in content order (names may repeat), with typed readers.</summary>
public sealed class LuaScriptParms : Behaviour
{
    public ParmInfo[] parms = Array.Empty<ParmInfo>();

    /// <summary>The first value under <paramref name="parmName"/> that parses as a number (current culture, thousands separators allowed).</summary>
    public double getNumber(string parmName, double defaultValue)
    {
        foreach (var p in parms)
        {
            if (p is null || p.name != parmName) continue;
            if (double.TryParse(p.value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v)) return v;
        }
        return defaultValue;
    }

    /// <summary>The first value under <paramref name="parmName"/> that reads "True" or "False" (any case, surrounding white space ignored).</summary>
    public bool getBool(string parmName, bool defaultValue)
    {
        foreach (var p in parms)
        {
            if (p is null || p.name != parmName) continue;
            if (bool.TryParse(p.value, out var v)) return v;
        }
        return defaultValue;
    }

    /// <summary>The value of the first entry under <paramref name="parmName"/>, also when it is empty.</summary>
    public string getString(string parmName, string defaultValue)
    {
        foreach (var p in parms)
            if (p is not null && p.name == parmName) return p.value ?? "";
        return defaultValue;
    }
}
