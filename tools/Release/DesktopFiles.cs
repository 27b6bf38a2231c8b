/*
 * Builds, as strings, the texts that go beside the game in a package: the macOS property list, the
 * Linux menu entry, AppStream description and install script, and a read-me. Nothing here touches
 * the disk; Packager writes the results, and the paths inside the script must agree with its
 * layout. The two XML texts pass their inserted values through Xml, while the others insert them
 * as they are. The install script builds on the menu entry: it copies the packaged entry without
 * its Exec line and appends one holding the unpacked folder's path, so that key must stay at the
 * start of a line.
 */
using System.Security;

namespace OwlPuzzle.Release;

/// <summary>The small text files the desktops read about an application.</summary>
public static class DesktopFiles
{
    /// <summary>The macOS bundle's Info.plist.</summary>
    public static string InfoPlist(ReleaseInfo info) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleDevelopmentRegion</key>
          <string>en</string>
          <key>CFBundleDisplayName</key>
          <string>{Xml(ReleaseInfo.Name)}</string>
          <key>CFBundleExecutable</key>
          <string>OwlPuzzle</string>
          <key>CFBundleIconFile</key>
          <string>OwlPuzzle.icns</string>
          <key>CFBundleIdentifier</key>
          <string>{Xml(info.AppId)}</string>
          <key>CFBundleInfoDictionaryVersion</key>
          <string>6.0</string>
          <key>CFBundleName</key>
          <string>{Xml(ReleaseInfo.Name)}</string>
          <key>CFBundlePackageType</key>
          <string>APPL</string>
          <key>CFBundleShortVersionString</key>
          <string>{Xml(info.Version)}</string>
          <key>CFBundleVersion</key>
          <string>{Xml(info.Version)}</string>
          <key>LSApplicationCategoryType</key>
          <string>public.app-category.kids-games</string>
          <key>LSMinimumSystemVersion</key>
          <string>14.0</string>
          <key>NSHighResolutionCapable</key>
          <true/>
        </dict>
        </plist>

        """;

    /// <summary>The Linux menu entry; <paramref name="exec"/> is the Exec line's value.</summary>
    public static string DesktopEntry(ReleaseInfo info, string exec = "OwlPuzzle") => $"""
        [Desktop Entry]
        Type=Application
        Name={ReleaseInfo.Name}
        Comment={ReleaseInfo.Summary}
        Icon={info.AppId}
        Terminal=false
        Categories=Game;KidsGame;
        Keywords=puzzle;owl;animals;children;
        Exec={exec}

        """;

    /// <summary>The AppStream description of the game (software centres read it).</summary>
    public static string MetaInfo(ReleaseInfo info, string releaseDate) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <component type="desktop-application">
          <id>{Xml(info.AppId)}</id>
          <metadata_license>CC0-1.0</metadata_license>
          <name>{Xml(ReleaseInfo.Name)}</name>
          <summary>{Xml(ReleaseInfo.Summary)}</summary>
          <description>
            <p>Owls carry in the pieces of an animal picture, and the child drags each piece onto its place.
            Balloons float over a finished picture and drop food and collectable pieces when tapped.
            In the menu world the child scrolls along the meadow and feeds the food to the animals.</p>
          </description>
          <launchable type="desktop-id">{Xml(info.AppId)}.desktop</launchable>
          <provides>
            <binary>OwlPuzzle</binary>
          </provides>
          <categories>
            <category>Game</category>
            <category>KidsGame</category>
          </categories>
          <content_rating type="oars-1.1"/>
          <releases>
            <release version="{Xml(info.Version)}" date="{Xml(releaseDate)}"/>
          </releases>
        </component>

        """;

    /// <summary>A short note for the player, beside the starter in the Linux and Windows packages.</summary>
    public static string ReadMe(ReleaseInfo info, PackagePlatform platform) => platform.Desktop switch
    {
        DesktopKind.Windows => $"""
            {ReleaseInfo.Name} {info.Version} for Windows (64-bit)

            Start the game with OwlPuzzle.exe in this folder. Nothing needs to be installed; keep the
            files of the folder together (the game reads its pictures from the content folder).

            """,
        _ => $"""
            {ReleaseInfo.Name} {info.Version} for Linux (64-bit)

            Start the game with ./OwlPuzzle in this folder. Nothing needs to be installed; keep the
            files of the folder together (the game reads its pictures from the content folder).
            The game needs the system's ICU, fontconfig and OpenGL libraries, which desktops have.

            To add the game to the desktop's application menu, run ./install-desktop-entry.sh
            (it writes the menu entry, the icons and the AppStream description under ~/.local/share).

            """,
    };

    /// <summary>The Linux script that adds the menu entry for the unpacked folder it sits in.</summary>
    public static string InstallScript(ReleaseInfo info) => $$"""
        #!/bin/sh
        # Adds Owl Puzzle to this user's application menu: the menu entry (pointing at the game in this
        # folder), its icons and its AppStream description go under ${XDG_DATA_HOME:-~/.local/share}.
        set -eu
        here=$(cd "$(dirname "$0")" && pwd)
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        id={{info.AppId}}
        for icon in "$here"/share/icons/hicolor/*/apps/"$id".png; do
          size=$(basename "$(dirname "$(dirname "$icon")")")
          mkdir -p "$data/icons/hicolor/$size/apps"
          cp "$icon" "$data/icons/hicolor/$size/apps/$id.png"
        done
        mkdir -p "$data/metainfo" "$data/applications"
        cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
        # The Exec value quoted as the desktop entry format asks: \ " ` $ escaped inside the quotes,
        # % doubled, and every backslash doubled again for the key file.
        exec_path=$(printf '%s' "$here/OwlPuzzle" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
        {
          grep -v '^Exec=' "$here/share/applications/$id.desktop"
          printf 'Exec="%s"\n' "$exec_path"
        } > "$data/applications/$id.desktop"
        echo "Owl Puzzle is in the application menu; it starts $here/OwlPuzzle"

        """;

    /// <summary>
    /// Turns the characters &lt;, &gt;, &amp;, " and ' into XML entities, so a value can stand as
    /// element text and also inside a double-quoted attribute, as the version does in MetaInfo's
    /// release element. A name such as Owl &amp; Friends comes out as Owl &amp;amp; Friends, while
    /// a version such as 1.2.0 is unchanged. PackageCheck looks in Info.plist for the unescaped
    /// version and app id, so those match as long as they hold none of the five characters. The
    /// menu entry, read-me and script are not XML and would show the entities literally, so they do
    /// without it.
    /// </summary>
    private static string Xml(string text) => SecurityElement.Escape(text);
}
