/*
 * Checks the reader of the licence list and the About panel that shows its result. One fixed text,
 * TwoPackages, feeds both the parser test and the panel test, so a change to it moves the expected
 * strings in both; the remaining test reads the list embedded in the desktop assembly. The panel
 * test works the start scene by clicks and Esc, and runs 0.6 s after a change of panel before it
 * looks at the outcome.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Tests.Frontend;

/// <summary>The About panel: the version, what the game is made with and under which licences, read from the build.</summary>
public sealed class AboutTests : GameSceneTest
{
    public AboutTests() : base(seed: 71) { }

    /// <summary>
    /// Holds the awkward cases: a blank line inside a text, a sentence broken over two lines, a
    /// record with an empty text, and a last record with neither text nor closing %%. The raw
    /// string strips the indentation of its closing quotes, so " %%not the end" keeps one leading
    /// space, and that space tells it from the %% that ends a record.
    /// </summary>
    private const string TwoPackages = """
        package: Microsoft.NETCore.App.Runtime.linux-x64
        version: 10.0.12
        authors: Microsoft
        url: https://dot.net/
        licence: MIT
        licence_url: https://licenses.nuget.org/MIT
        text:
        The MIT License (MIT)

        Permission is hereby granted,
        free of charge.
         %%not the end
        %%
        package: Raylib-cs
        version: 7.0.2
        authors: raylib-cs
        url: https://www.raylib.com/
        licence: Zlib
        licence_url: https://licenses.nuget.org/Zlib
        text:

        %%
        package: Cut-short
        version: 1
        """;

    [Fact]
    public void The_list_the_build_writes_reads_back_package_by_package_and_a_cut_record_is_left_out()
    {
        var list = AboutInfo.Parse(TwoPackages);
        Assert.Equal([".NET runtime 10.0.12: MIT", "Raylib-cs 7.0.2: Zlib"], list.Select(l => l.summary));
        Assert.Equal("The MIT License (MIT)\n\nPermission is hereby granted,\nfree of charge.\n%%not the end", list[0].text);
        // The flowing form turns single line breaks into spaces and keeps the blank line as a
        // paragraph break.
        Assert.Equal("The MIT License (MIT)\n\nPermission is hereby granted, free of charge. %%not the end", list[0].flowing);
        Assert.Equal("", list[1].text);
        Assert.Empty(AboutInfo.Parse(""));
        Assert.Empty(AboutInfo.Parse("\u0000garbage\n%%\n"));
    }

    [Fact]
    public void This_build_lists_the_packages_it_ships_with_their_own_licences()
    {
        using var s = typeof(Kestrune.Desktop.Program).Assembly.GetManifestResourceStream("Kestrune.Desktop.licences.txt");
        Assert.NotNull(s);
        var list = AboutInfo.Parse(new StreamReader(s!).ReadToEnd());
        // Single fails on a missing package and on one listed twice.
        var raylib = Assert.Single(list, l => l.package == "Raylib-cs");
        Assert.Equal("Zlib", raylib.licence);
        Assert.False(string.IsNullOrEmpty(raylib.version));
    }

    [Fact]
    public void The_panel_shows_the_version_what_the_game_is_made_with_and_each_licence_a_page()
    {
        _host.appVersion = "2.3.4";
        _host.appLicences = TwoPackages;
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        _host.Click(ButtonNamed("About"));
        _host.RunSeconds(0.6f);
        Assert.Equal("Version 2.3.4", Menu.about_version!.text);
        Assert.Equal(".NET runtime 10.0.12: MIT\nRaylib-cs 7.0.2: Zlib", Menu.about_made_with!.text);

        _host.Click(ButtonNamed("Licences"));
        _host.RunSeconds(0.6f);
        Assert.True(Menu.licences_panel!.IsVisible());
        Assert.Equal(".NET runtime 10.0.12", Menu.licences_title!.text);
        Assert.Contains("Licence: MIT (https://licenses.nuget.org/MIT)", Menu.licences_text!.text);
        Assert.Contains("Permission is hereby granted, free of charge.", Menu.licences_text.text);
        _host.Click(ButtonNamed("Next"));
        Assert.Equal("Raylib-cs 7.0.2", Menu.licences_title.text);
        // With two packages the second Next wraps round to the first.
        _host.Click(ButtonNamed("Next"));
        Assert.Equal(".NET runtime 10.0.12", Menu.licences_title.text);
        // Esc goes back to the About panel, then to the main panel
        _host.Key(Key.Escape);
        _host.RunSeconds(0.6f);
        Assert.True(Menu.about_panel!.IsVisible());
        _host.Key(Key.Escape);
        _host.RunSeconds(0.6f);
        Assert.True(Menu.main_panel!.IsVisible());
    }
}
