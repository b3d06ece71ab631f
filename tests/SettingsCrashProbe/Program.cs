using Engine;

// Saves the settings store in a tight loop so that a test can kill this process at random
// moments. Every save keeps the three values consistent with one counter; after each save the
// counter is printed, so the parent knows the newest value that must have reached the disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsCrashProbe DATA_DIR");
    return 2;
}
Log.WriteToConsole = false;
SettingsStore.Open(args[0]);
int start = SettingsStore.GetInt("counter", 0);
for (int i = start + 1; ; i++)
{
    SettingsStore.SetInt("counter", i);
    SettingsStore.SetString("text", "第" + i + "次存檔 " + new string('x', i % 500));
    SettingsStore.SetFloat("half", i * 0.5f);
    SettingsStore.Save();
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
