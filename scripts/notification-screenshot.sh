#!/usr/bin/env bash
# Takes docs/screens/notification.png: the owner's window beside a real notification daemon (dunst) on a
# private X display and session bus, after an order arrives at the embedded server.
# Needs: xvfb dbus-daemon dunst x11-apps netpbm curl (Debian package names), and a built src/Lunetra.Desktop.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screens/notification.png}"
app="src/Lunetra.Desktop/bin/Debug/net10.0/Lunetra.dll"
work="$(mktemp -d /tmp/lunetra-notification-XXXXXX)"
free_port() { python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])'; }
port="$(free_port)"
mail_port="$(free_port)"
display=":$((100 + RANDOM % 400))"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

Xvfb "$display" -screen 0 1280x900x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
dbus-daemon --session --nofork --nopidfile --print-address=1 --address="unix:path=$work/bus" >/dev/null 2>&1 & pids+=($!)
sleep 1
export DISPLAY="$display" DBUS_SESSION_BUS_ADDRESS="unix:path=$work/bus"
dunst >/dev/null 2>&1 & pids+=($!)

# An owner's device that has seen the first two orders already.
mkdir -p "$work/owner"
printf 'Ayşe Yıldırım,sahip@example.com,482913,Moda Cad. 5 Kadıköy,' > "$work/owner/usery.sav"
printf '2' > "$work/owner/sprsID.sav"
export LUNETRA__Owner__Name='Ayşe Yıldırım' LUNETRA__Owner__Code=482913
printf 'wait 6\nclick hareketebasla\nwait 8\n' > "$work/script.txt"
dotnet "$app" --script "$work/script.txt" --data-dir "$work/owner" --OrderServer:Port="$port" \
    --OrderServer:DataDir="$work/server" --MailSink:Port="$mail_port" >/dev/null 2>&1 & owner=$!
pids+=("$owner")
sleep 7

order() {
    curl -s -o /dev/null -X POST "http://127.0.0.1:$port/lunetra.php" --data-urlencode komut=siparisekle \
        --data-urlencode "tarih=2026-12-24 09:41" --data-urlencode "odemeSekli=Kapıda Ödeme" --data-urlencode "siparisNo=$1" \
        --data-urlencode "gonAdSoyad=$2" --data-urlencode "toplamFiyat=$3" --data-urlencode gonTelefon=05321234567 \
        --data-urlencode "gonAdres=Bağdat Cad. No 12 Kadıköy İstanbul" --data-urlencode "urunlerid=11007@" \
        --data-urlencode "urunleradet=1@" --data-urlencode siparisDurum=0
}
order ZE1 "Zeynep Kaya" 447.80
order ZE2 "Zeynep Kaya" 120.00
sleep 3
order EL3 "Elif Demir" 259.90
sleep 1.5
xwd -root -display "$display" -silent | xwdtopnm 2>/dev/null | pnmcut -left 400 -top 30 -width 880 -height 840 | pnmtopng > "$out"
wait "$owner" || true
echo "$out"
