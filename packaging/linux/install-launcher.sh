#!/usr/bin/env bash
# Installs Duermevela's launcher for the current user, or takes it away again:
#   the desktop entry   $XDG_DATA_HOME/applications/org.duermevela.Duermevela.desktop
#   the AppStream data  $XDG_DATA_HOME/metainfo/org.duermevela.Duermevela.metainfo.xml
#   the icons           $XDG_DATA_HOME/icons/hicolor/{16x16,...,256x256,scalable}/apps/
# ($XDG_DATA_HOME is ~/.local/share unless set.) Nothing is written anywhere else and nothing
# runs as root.
#
# Usage: packaging/linux/install-launcher.sh [--exec PATH] [--data-home DIR]
#        packaging/linux/install-launcher.sh --uninstall [--data-home DIR]
#   --exec PATH      the program the launcher starts (default: the Release build,
#                    src/App/bin/Release/net10.0/duermevela; build it first with
#                    `dotnet build Duermevela.sln -c Release`)
#   --data-home DIR  install under DIR instead of $XDG_DATA_HOME
#   --uninstall      remove exactly the files an install writes
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
app_id=org.duermevela.Duermevela
sizes=(16 24 32 48 64 128 256)

data_home="${XDG_DATA_HOME:-}"
[ -n "$data_home" ] && [ "${data_home#/}" != "$data_home" ] || data_home="$HOME/.local/share"
explicit_home=""
exec_path="$here/../../src/App/bin/Release/net10.0/duermevela"
mode=install
while [ $# -gt 0 ]; do
  case "$1" in
    --exec) [ $# -ge 2 ] || { echo "install-launcher: --exec needs a path" >&2; exit 2; }; exec_path="$2"; shift 2 ;;
    --data-home) [ $# -ge 2 ] || { echo "install-launcher: --data-home needs a folder" >&2; exit 2; }; data_home="$2"; explicit_home=1; shift 2 ;;
    --uninstall) mode=uninstall; shift ;;
    -h|--help) sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install-launcher: unknown option '$1'" >&2; exit 2 ;;
  esac
done

# The launcher belongs to one user: as root it would land in root's home, which is never meant.
if [ "$(id -u)" = 0 ] && [ -z "$explicit_home" ]; then
  echo "install-launcher: run this as the user who uses the app, not as root" >&2
  exit 1
fi

files=("applications/$app_id.desktop" "metainfo/$app_id.metainfo.xml" "icons/hicolor/scalable/apps/$app_id.svg")
for s in "${sizes[@]}"; do files+=("icons/hicolor/${s}x${s}/apps/$app_id.png"); done

refresh_caches() {
  # Desktops that keep caches pick the change up from these; without the tools they rescan.
  if command -v update-desktop-database >/dev/null; then update-desktop-database -q "$data_home/applications" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null && [ -f "$data_home/icons/hicolor/index.theme" ]; then
    gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
  fi
}

if [ "$mode" = uninstall ]; then
  for f in "${files[@]}"; do rm -f "$data_home/$f"; done
  refresh_caches
  # A cache with no entry left beside it, and folders left empty, go too (never $data_home itself).
  apps="$data_home/applications"
  if [ -f "$apps/mimeinfo.cache" ] && [ -z "$(find "$apps" -mindepth 1 ! -name mimeinfo.cache -print -quit)" ]; then rm -f "$apps/mimeinfo.cache"; fi
  for f in "${files[@]}"; do
    d="$(dirname "$data_home/$f")"
    while [ "$d" != "$data_home" ] && [ "${d#"$data_home"/}" != "$d" ] && rmdir "$d" 2>/dev/null; do d="$(dirname "$d")"; done
  done
  echo "Duermevela's launcher removed from $data_home"
  exit 0
fi

exec_path="$(cd "$(dirname "$exec_path")" 2>/dev/null && pwd)/$(basename "$exec_path")" || true
if [ ! -x "$exec_path" ]; then
  echo "install-launcher: no program at '$exec_path'; build it first (dotnet build Duermevela.sln -c Release) or pass --exec" >&2
  exit 1
fi
# The entry's Exec line is quoted; a path with characters that quoting would have to escape is refused.
case "$exec_path" in
  *[\"\`\$\\%]*|*$'\n'*) echo "install-launcher: the path '$exec_path' holds characters a launcher cannot quote; install from another folder" >&2; exit 1 ;;
esac

install -D -m 644 /dev/stdin "$data_home/applications/$app_id.desktop" < <(
  sed -e "s|^Exec=.*|Exec=\"$exec_path\"|" -e "s|^TryExec=.*|TryExec=$exec_path|" "$here/$app_id.desktop")
install -D -m 644 "$here/$app_id.metainfo.xml" "$data_home/metainfo/$app_id.metainfo.xml"
install -D -m 644 "$here/icons/$app_id.svg" "$data_home/icons/hicolor/scalable/apps/$app_id.svg"
for s in "${sizes[@]}"; do
  install -D -m 644 "$here/icons/$app_id-$s.png" "$data_home/icons/hicolor/${s}x${s}/apps/$app_id.png"
done
refresh_caches
echo "Duermevela's launcher installed in $data_home (undo with: $0 --uninstall)"
