#!/usr/bin/env bash
# Installs Driftwall for the current user as a desktop program: a Release build published outside
# the source tree, a command on the PATH, an application entry and its icon.
#
#   ./install.sh              install (or update) into ~/.local
#   ./install.sh --uninstall  remove what it installed (your store and settings stay)
#
# Where things go (PREFIX is ~/.local, or DRIFTWALL_PREFIX when set):
#   PREFIX/lib/driftwall/                           the published program and its assets
#   PREFIX/bin/driftwall                            the command
#   PREFIX/share/applications/driftwall.desktop     the application entry
#   PREFIX/share/icons/hicolor/128x128/apps/driftwall.png
# An autostart entry that exists already is pointed at the installed build.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
prefix="${DRIFTWALL_PREFIX:-$HOME/.local}"
case "$prefix" in
  /*) ;;
  *) echo "install.sh: DRIFTWALL_PREFIX must be an absolute path, not '$prefix'" >&2; exit 2 ;;
esac
lib="$prefix/lib/driftwall"
bin="$prefix/bin/driftwall"
entry="$prefix/share/applications/driftwall.desktop"
icon="$prefix/share/icons/hicolor/128x128/apps/driftwall.png"

uninstall=false
for arg in "$@"; do
  case "$arg" in
    --uninstall) uninstall=true ;;
    -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unexpected argument '$arg' (--uninstall or nothing)" >&2; exit 2 ;;
  esac
done

if $uninstall; then
  if [ -x "$lib/driftwall" ] && [ -f "${XDG_CONFIG_HOME:-$HOME/.config}/autostart/driftwall.desktop" ]; then
    "$lib/driftwall" autostart off || true
  fi
  rm -rf -- "$lib"
  rm -f -- "$bin" "$entry" "$icon"
  echo "removed Driftwall from $prefix (the preference store and settings are kept)"
  exit 0
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "install.sh: the .NET 10 SDK is needed to build Driftwall (dotnet is not on the PATH)" >&2
  exit 1
fi

# Built in a scratch folder, so neither the source tree's own build nor the old install is touched
# until the new one is complete.
work="$(mktemp -d "${TMPDIR:-/tmp}/driftwall-install.XXXXXX")"
trap 'rm -rf -- "$work"' EXIT
echo "publishing a Release build (this takes a minute)…"
dotnet publish "$here/src/Driftwall.App" -c Release --nologo -v quiet \
  --artifacts-path "$work/build" -o "$work/out" >"$work/publish.log" 2>&1 || {
  cat "$work/publish.log" >&2
  echo "install.sh: the build failed (above)" >&2
  exit 1
}

mkdir -p "$prefix/lib" "$(dirname "$bin")" "$(dirname "$entry")" "$(dirname "$icon")"
rm -rf -- "$lib.old"
if [ -e "$lib" ]; then mv -- "$lib" "$lib.old"; fi
mv -- "$work/out" "$lib"
rm -rf -- "$lib.old"

cat >"$bin.new" <<EOF
#!/bin/sh
exec "$lib/driftwall" "\$@"
EOF
chmod 755 "$bin.new"
mv -f -- "$bin.new" "$bin"

cp -- "$here/assets/resources/icon.png" "$icon"

# Exec takes the path quoted: ", `, $ and \ escaped inside the quotes, then every backslash
# escaped once more as in any value of the format, and % doubled.
quoted="$(printf '%s' "$lib/driftwall" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
cat >"$entry.new" <<EOF
[Desktop Entry]
Type=Application
Name=Driftwall
GenericName=Live wallpaper
Comment=Animated 3D wallpapers: browse, preview, customise and set them
Exec="$quoted"
Icon=driftwall
Terminal=false
Categories=Settings;DesktopSettings;
Keywords=wallpaper;background;live;animated;
EOF
mv -f -- "$entry.new" "$entry"

echo "installed $("$lib/driftwall" --version) in $lib"
echo "  command: $bin"
echo "  application entry: $entry"
case ":$PATH:" in
  *":$(dirname "$bin"):"*) ;;
  *) echo "  note: $(dirname "$bin") is not on your PATH; add it, or run $bin" ;;
esac

if [ -f "${XDG_CONFIG_HOME:-$HOME/.config}/autostart/driftwall.desktop" ]; then
  "$lib/driftwall" autostart on
  echo "  autostart now starts the installed build (give --store again if you used one)"
fi
