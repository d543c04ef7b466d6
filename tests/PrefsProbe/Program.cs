// A second process for the preferences tests: writes keys and then waits to be killed, or reads keys back.
//   PrefsProbe write FILE key=value...   sets each key, prints "written", then sleeps until killed
//   PrefsProbe read FILE key...          prints each key as the write argument it came from (or "key!" when absent)
using System.Text;
using Engine.Platform;

Console.OutputEncoding = new UTF8Encoding(false);
if (args.Length < 2) { Console.Error.WriteLine("usage: PrefsProbe write|read FILE ..."); return 2; }
PlayerPrefs.FilePath = args[1];
switch (args[0])
{
    case "write":
        foreach (var pair in args.Skip(2))
        {
            int eq = pair.IndexOf('=');
            var (key, value) = (pair[..eq], pair[(eq + 1)..]);
            if (value.StartsWith("int:")) PlayerPrefs.SetInt(key, int.Parse(value[4..]));
            else if (value.StartsWith("float:")) PlayerPrefs.SetFloat(key, float.Parse(value[6..], System.Globalization.CultureInfo.InvariantCulture));
            else PlayerPrefs.SetString(key, value);
        }
        Console.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    case "read":
        // Same syntax as the write arguments, so a test compares them directly.
        foreach (var key in args.Skip(2))
        {
            if (!PlayerPrefs.HasKey(key)) Console.WriteLine(key + "!");
            else if (PlayerPrefs.GetString(key, "\0") != "\0") Console.WriteLine($"{key}={PlayerPrefs.GetString(key)}");
            else if (PlayerPrefs.GetInt(key, int.MinValue) != int.MinValue) Console.WriteLine($"{key}=int:{PlayerPrefs.GetInt(key)}");
            else Console.WriteLine($"{key}=float:{PlayerPrefs.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
        }
        return 0;
    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 2;
}
