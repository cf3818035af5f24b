#!/usr/bin/env bash
# Builds the archives a player downloads: tools/release.sh [RID ...]
# (default: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64). Each is published with its profile
# (src/Nestwork.Desktop/Properties/PublishProfiles/RID.pubxml) into artifacts/publish/RID/ and
# packed with the native raylib library, the font licence, a player's README and, for Linux, a
# desktop entry and the icon into artifacts/release/nestwork-VERSION-RID.tar.gz (.zip for Windows).
# linux-x64 is compiled ahead of time and needs clang and zlib's headers (Debian: clang zlib1g-dev).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)

version=$(dotnet msbuild src/Nestwork.Desktop/Nestwork.Desktop.csproj -nologo -getProperty:Version)
mkdir -p artifacts/publish artifacts/release
stage_root=$(mktemp -d)
trap 'rm -rf "$stage_root"' EXIT

# The icon is drawn by the game's own code; the JIT build draws it on any machine that builds.
icon="$stage_root/nestwork.png"
dotnet run --project src/Nestwork.Desktop -c Release -- icon --out "$icon" --size 256 >/dev/null

# Files from the same commit get the same date, so rebuilding a release gives the same archive.
stamp=$(git log -1 --format=%cI 2>/dev/null || date -u +%Y-%m-%dT%H:%M:%SZ)

fill() { # fill TEMPLATE OUT: the player's README with this build's facts
  local start save files
  case "$rid" in
    linux-*)
      start="Unpack the archive anywhere and run ./nestwork in its folder.
To put Nestwork in your applications menu, run this in the unpacked folder:
  mkdir -p ~/.local/share/applications
  sed \"s|^Exec=.*|Exec=\$PWD/nestwork|;s|^Icon=.*|Icon=\$PWD/nestwork.png|\" nestwork.desktop > ~/.local/share/applications/nestwork.desktop"
      save="  \$XDG_DATA_HOME/nestwork, normally ~/.local/share/nestwork"
      files="nestwork                         the game
libraylib.so                     the window, drawing and sound library it uses
nestwork.desktop, nestwork.png   a desktop entry and its icon" ;;
    win-*)
      start="Unpack the archive anywhere and double-click nestwork.exe. Windows may warn that the
publisher is unknown: choose More info, then Run anyway."
      save="  %APPDATA%\\Nestwork (type it into the Explorer's address bar)"
      files="nestwork.exe                     the game
raylib.dll                       the window, drawing and sound library it uses" ;;
    osx-*)
      start="Unpack the archive and run ./nestwork in its folder from the Terminal. The program is not
notarised: if macOS refuses to open it, run  xattr -dr com.apple.quarantine .  in the folder first."
      save="  ~/Library/Application Support/Nestwork"
      files="nestwork                         the game
libraylib.dylib                  the window, drawing and sound library it uses" ;;
  esac
  awk -v v="$version" -v r="$rid" -v start="$start" -v save="$save" -v files="$files" '
    { gsub(/@VERSION@/, v); gsub(/@RID@/, r) }
    /^@START@$/ { print start; next }
    /^@SAVE@$/ { print save; next }
    /^@FILES@$/ { print files; next }
    { print }' "$1" > "$2"
}

made=()
for rid in "${rids[@]}"; do
  profile="src/Nestwork.Desktop/Properties/PublishProfiles/$rid.pubxml"
  [ -f "$profile" ] || { echo "release: no publish profile for $rid" >&2; exit 2; }
  out="artifacts/publish/$rid"
  rm -rf "$out"
  echo "release: publishing $rid"
  dotnet publish src/Nestwork.Desktop -p:PublishProfile="$rid" -o "$out" -nologo -clp:ErrorsOnly
  case "$rid" in
    win-*) exe=nestwork.exe lib=raylib.dll ;;
    osx-*) exe=nestwork lib=libraylib.dylib ;;
    *) exe=nestwork lib=libraylib.so ;;
  esac
  # The Raylib-cs package carries no native library for every platform (none for linux-arm64):
  # NESTWORK_RAYLIB_<RID> may name one built for it, else that archive is not made.
  extra_var="NESTWORK_RAYLIB_$(echo "$rid" | tr 'a-z-' 'A-Z_')"
  if [ ! -f "$out/$lib" ] && [ -n "${!extra_var:-}" ]; then
    cp "${!extra_var}" "$out/$lib"
  fi
  if [ ! -f "$out/$lib" ]; then
    echo "release: $rid published to $out, but no $lib for it (the Raylib-cs package has none): set $extra_var to one built for $rid; no archive made" >&2
    continue
  fi
  name="nestwork-$version-$rid"
  stage="$stage_root/$name"
  mkdir -p "$stage/assets/fonts"
  cp "$out/$exe" "$out/$lib" "$stage/"
  cp "$out/assets/fonts/LICENSE-DejaVu.txt" "$stage/assets/fonts/"
  fill tools/release/README.txt "$stage/README.txt"
  case "$rid" in
    linux-*) cp tools/release/nestwork.desktop "$icon" "$stage/" ;;
  esac
  find "$stage" -exec touch -h -d "$stamp" {} +
  case "$rid" in
    win-*)
      archive="artifacts/release/$name.zip"
      rm -f "$archive"
      (cd "$stage_root" && find "$name" | LC_ALL=C sort | zip -q -X "$root/$archive" -@) ;;
    *)
      archive="artifacts/release/$name.tar.gz"
      tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="$stamp" -C "$stage_root" -cf - "$name" | gzip -n -9 > "$archive" ;;
  esac
  made+=("$archive")
done
[ ${#made[@]} -gt 0 ] && printf 'release: made %s\n' "${made[@]}"
