/*
 * Supplies the texts and file names that Program.Package puts beside the published program. The
 * runtime identifier selects the wording: a "win" prefix means Windows, a "linux" prefix Linux,
 * and anything else is treated as macOS. Guide fills one shared template with four pieces chosen
 * per system. DesktopEntry and InstallScriptText belong together: the script rewrites the Exec and
 * Icon lines of the entry lying next to it, so both must agree on those keys and on the file names
 * below. Nothing here touches the disk; the caller writes the files and sets their line endings
 * and modes.
 */
namespace SkyFerryRun.Packager;

/// <summary>The files a player finds beside the program: the guide, and on Linux the menu entry and its installer.</summary>
public static class PlayerFiles
{
    /// <summary>
    /// Used for the PNG that Program writes and inside the install script, which points the menu
    /// entry's Icon line at this name in the unpacked folder.
    /// </summary>
    public const string IconFile = "skyferryrun.png";
    /// <summary>
    /// The script reads a file of this name from its own folder and writes the adapted copy under
    /// the same name into the user's applications folder.
    /// </summary>
    public const string DesktopFile = "SkyFerryRun.desktop";
    /// <summary>
    /// The Linux part of Guide spells this name out as literal text, so a change here has to be
    /// made there too.
    /// </summary>
    public const string InstallScript = "install-desktop-entry.sh";

    /// <summary>
    /// An ordinal prefix test, so "win-x64" matches and "osx-x64" does not. Program also uses it to
    /// choose zip over tar.gz and line endings.
    /// </summary>
    public static bool IsWindows(string rid) => rid.StartsWith("win", StringComparison.Ordinal);
    public static bool IsLinux(string rid) => rid.StartsWith("linux", StringComparison.Ordinal);

    /// <summary>The executable's file name on that system.</summary>
    public static string Executable(string rid) => IsWindows(rid) ? "SkyFerryRun.exe" : "SkyFerryRun";

    /// <summary>README.txt: how to start, the controls, where progress is kept and how to reset it.</summary>
    public static string Guide(string version, string rid)
    {
        // Each branch below must set all four, or the template would not compile. They are
        // fragments that have to fit the sentences around them.
        string start, progress, logs, reset;
        if (IsWindows(rid))
        {
            // The indentation of the closing quotes is stripped from each line, so the text starts
            // at the left margin, as the template needs.
            start = """
                Unpack the zip anywhere (for example into your Documents folder) and double-click
                SkyFerryRun.exe. Windows may warn that the program comes from an unknown publisher:
                choose "More info", then "Run anyway". Nothing needs installing.
                """;
            // A verbatim string, so the backslashes of the path stay as they are.
            progress = @"%LOCALAPPDATA%\SkyFerryRun (progress, records, replays and settings)";
            logs = @"%LOCALAPPDATA%\SkyFerryRun\logs";
            // Completes the sentence "To reset all progress, ...", and so begins in lower case and
            // has no full stop; the same holds for the other two systems.
            reset = @"quit the game and delete the folder %LOCALAPPDATA%\SkyFerryRun (type it into the Explorer address bar to open it)";
        }
        else if (IsLinux(rid))
        {
            // The folder in the start command has to equal the name Package gives the archive's
            // top folder: version "1.2.3" and "linux-x64" make SkyFerryRun-1.2.3-linux-x64.
            start = $"""
                Unpack the archive and start the program from its folder:

                    tar -xzf SkyFerryRun-{version}-{rid}.tar.gz
                    SkyFerryRun-{version}-{rid}/SkyFerryRun

                ./install-desktop-entry.sh adds SkyFerryRun (with its icon) to your desktop's
                application menu; it writes ~/.local/share/applications/SkyFerryRun.desktop, which
                you can delete to remove it again. The game needs an X11 or XWayland desktop with
                OpenGL 3.3, and the usual X11, GL and ALSA libraries (on Debian and Ubuntu:
                libgl1 libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libasound2).
                """;
            // Not an interpolated string: $XDG_DATA_HOME reaches the reader as written, followed
            // by the folder that applies when it is unset.
            progress = "$XDG_DATA_HOME/SkyFerryRun, by default ~/.local/share/SkyFerryRun (progress, records, replays and settings)";
            logs = "$XDG_STATE_HOME/SkyFerryRun, by default ~/.local/state/SkyFerryRun";
            reset = "quit the game and delete ~/.local/share/SkyFerryRun (rm -r ~/.local/share/SkyFerryRun)";
        }
        else
        {
            // The branch for whatever is neither Windows nor Linux, which among Program's runtimes
            // means osx-x64 and osx-arm64. The archive is a tar.gz here too, so the unpacking
            // command has the same shape.
            start = $"""
                Unpack the archive and start SkyFerryRun from its folder in Terminal:

                    tar -xzf SkyFerryRun-{version}-{rid}.tar.gz
                    SkyFerryRun-{version}-{rid}/SkyFerryRun

                The build is not notarised: if macOS refuses to open it, allow it under System
                Settings > Privacy & Security, or run xattr -dr com.apple.quarantine on the folder.
                """;
            // Names just the fixed folder, without the environment variable that the Linux text
            // mentions.
            progress = "~/.local/share/SkyFerryRun (progress, records, replays and settings)";
            logs = "~/.local/state/SkyFerryRun";
            reset = "quit the game and delete ~/.local/share/SkyFerryRun";
        }
        // Kept in a variable because its length sets the underline: "SkyFerryRun 1.2.3 (win-x64)"
        // has 27 characters and gets 27 equals signs.
        var title = $"SkyFerryRun {version} ({rid})";
        // Inserted values are not indented again, so the lines of start come out flush with the
        // rest. The controls are plain text and do not follow the game's key bindings by
        // themselves. The empty line before the closing quotes makes the file end in a newline.
        return $"""
            {title}
            {new string('=', title.Length)}

            Stunt levels, impossible tracks over water, parking levels and a free drive with a
            fuel gauge. Walk through the garage to a car, drive it to the finish before the
            countdown runs out, and buy more cars with the score you earn.

            Starting
            --------
            {start}
            No .NET installation is needed: the runtime travels with the game.

            Your first level
            ----------------
            Pick an ads choice on the privacy screen, then CONTINUE. PLAY, STUNT LEVELS, level 1.
            In the garage walk up to the white car (arrows or WASD) until its card says "free",
            press Enter to take it, then drive to the finish.

            Controls
            --------
            Accelerate                 W or Up          (gamepad: right trigger)
            Brake / reverse            S or Down        (left trigger)
            Steer                      A / D or Left / Right   (left stick or d-pad)
            Handbrake                  Space            (X)
            Start the level over       R                (Y)
            Camera near / far          C                (view button)
            Pause                      P                (Start)
            Garage: walk / take a car  arrows or WASD / Enter   (left stick / A)
            Menus                      arrows and Enter, or the mouse   (d-pad and A)
            Back, quit dialog          Escape           (B)
            Full screen                F11 or Alt+Enter
            Screenshot                 F2
            Keys and gamepad buttons can be changed on the settings screen.

            Where your progress is kept
            ---------------------------
            Progress and settings: {progress}
            Log and crash reports: {logs}
            Progress is saved at once; the next start carries on from where you were.
            To keep a separate profile, start the game with --data-dir FOLDER.

            Starting over
            -------------
            To reset all progress, {reset}.
            To keep your settings, delete only preferences.json, records.json and the replays
            folder in it.

            Problems
            --------
            SkyFerryRun --version prints the version and the commit it was built from, and
            SkyFerryRun --help lists every option. If the game crashes it writes a crash report
            (crash-<time>.txt) into the log folder above, says where on the console, and exits
            with code 70; please include that file when you report the problem.

            Licences
            --------
            THIRD-PARTY-NOTICES.txt holds the licences of the libraries the game carries.

            """;
    }

    /// <summary>The menu entry. Exec and Icon are filled with absolute paths by the installer script.</summary>
    public static string DesktopEntry(string exec, string icon) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.0
        Name=SkyFerryRun
        GenericName=Car game
        Comment=Stunt levels, impossible tracks over water, parking levels and a free drive
        Exec={exec}
        Icon={icon}
        Terminal=false
        Categories=Game;ActionGame;
        StartupWMClass=SkyFerryRun

        """;

    /// <summary>Writes the menu entry with this folder's absolute paths into the user's applications folder.</summary>
    public static string InstallScriptText() => $$"""
        #!/bin/sh
        # Adds SkyFerryRun to the desktop's application menu (for this user), pointing at this folder.
        # Delete ~/.local/share/applications/{{DesktopFile}} to remove it again.
        set -eu
        here=$(cd "$(dirname "$0")" && pwd)
        apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
        mkdir -p "$apps"
        sed -e "s|^Exec=.*|Exec=\"$here/SkyFerryRun\"|" -e "s|^Icon=.*|Icon=$here/{{IconFile}}|" "$here/{{DesktopFile}}" > "$apps/{{DesktopFile}}"
        chmod 644 "$apps/{{DesktopFile}}"
        if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database "$apps" >/dev/null 2>&1 || true; fi
        echo "Added $apps/{{DesktopFile}}"

        """;
}
