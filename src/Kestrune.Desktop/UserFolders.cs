namespace Kestrune.Desktop;

/// <summary>
/// The user's own folders as the environment gives them, always absolute: a home that is missing
/// or relative gives none, so nothing is ever kept relative to the folder the game was started in.
/// </summary>
public static class UserFolders
{
    /// <summary>The home folder when it exists and is absolute; null otherwise.</summary>
    public static string? Home(Func<string, string?> env)
    {
        string? home = OperatingSystem.IsWindows() ? env("USERPROFILE") : env("HOME");
        // with HOME unset the system's user database says where the home is
        if (string.IsNullOrEmpty(home) && !OperatingSystem.IsWindows())
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home) ? home : null;
    }

    /// <summary>An XDG base folder: the variable when it is an absolute path (the rule of the base folders), else the home's default one.</summary>
    public static string? Xdg(Func<string, string?> env, string variable, params string[] underHome)
    {
        string? v = env(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Home(env) is { } home ? Path.Combine([home, .. underHome]) : null;
    }

    /// <summary>The process's own environment.</summary>
    public static string? Env(string name) => Environment.GetEnvironmentVariable(name);

    /// <summary>One line that says why there is no folder to keep things in.</summary>
    public static string NoHome(Func<string, string?> env)
    {
        string? home = env("HOME");
        return string.IsNullOrEmpty(home) ? "HOME is not set and the user has no home folder"
            : !Path.IsPathRooted(home) ? $"HOME (\"{home}\") is not an absolute path"
            : $"the home folder \"{home}\" does not exist";
    }

    /// <summary>One line that says why the system gives no data folder, in the terms of the system it runs on.</summary>
    public static string NoDataFolder(Func<string, string?> env, DesktopKind desktop) => desktop switch
    {
        DesktopKind.Windows => NotAbsolute(env, "APPDATA"),
        DesktopKind.MacOS => NoHome(env),
        _ => $"{NoHome(env)} and {NotAbsolute(env, "XDG_DATA_HOME")}",
    };

    private static string NotAbsolute(Func<string, string?> env, string variable) =>
        env(variable) is { Length: > 0 } v ? $"{variable} (\"{v}\") is not an absolute path" : $"{variable} is not set";
}
