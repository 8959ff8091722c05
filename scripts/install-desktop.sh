#!/usr/bin/env bash
# Puts Lunetra into the desktop's application menu: a .desktop entry and the icon under the user's XDG data folder.
#   scripts/install-desktop.sh [PROGRAM_DIR]   the published program (default: artifacts/lunetra, as the README publishes it)
#   scripts/install-desktop.sh --uninstall     removes both again
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
# The XDG rule: a relative XDG_DATA_HOME is ignored.
data="${XDG_DATA_HOME:-}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
entry="$data/applications/lunetra.desktop"
icons="$data/icons/hicolor"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$entry" "$icons/256x256/apps/lunetra.png" "$icons/scalable/apps/lunetra.svg"
  refresh
  echo "Lunetra menüden kaldırıldı."
  exit 0
fi

program_dir="$(realpath -m "${1:-$root/artifacts/lunetra}")"
if [ ! -x "$program_dir/Lunetra" ]; then
  echo "Yayımlanmış program bulunamadı: $program_dir/Lunetra" >&2
  echo "Önce: dotnet publish src/Lunetra.Desktop -c Release -r linux-x64 --self-contained false -o artifacts/lunetra" >&2
  exit 1
fi

# Exec takes a quoted path: inside the quotes \ " ` $ are escaped with a backslash, and % is doubled.
quoted="$(printf '%s' "$program_dir/Lunetra" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')"

install -D -m 644 "$root/packaging/icons/lunetra.png" "$icons/256x256/apps/lunetra.png"
install -D -m 644 "$root/packaging/icons/lunetra.svg" "$icons/scalable/apps/lunetra.svg"
mkdir -p "$(dirname "$entry")"
tmp="$(mktemp "$entry.XXXXXX")"
cat > "$tmp" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Lunetra
GenericName=Katalog ve sipariş
Comment=Velmora kataloğu, sepet ve siparişler
Exec="$quoted"
Icon=lunetra
Terminal=false
Categories=Office;Finance;
Keywords=katalog;sipariş;sepet;Velmora;
DESKTOP
chmod 644 "$tmp"
mv -f "$tmp" "$entry"
refresh
echo "Lunetra menüye eklendi: $entry"
