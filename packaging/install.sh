#!/usr/bin/env bash
# Installs Velmor Solitaire for the current user, or removes it again:
#   packaging/install.sh              publish the game and install it under ~/.local
#   packaging/install.sh --uninstall  remove what the install put there (saved games and settings stay)
# PREFIX (default ~/.local) chooses another place. Needs the .NET 10 SDK to publish.
set -euo pipefail

APP_ID=io.velmor.Solitaire
PREFIX=${PREFIX:-$HOME/.local}
HERE=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
ROOT=$(cd "$HERE/.." && pwd)
LIB="$PREFIX/lib/velmor-solitaire"
BIN="$PREFIX/bin/velmor-solitaire"
SHARE="$PREFIX/share"
DESKTOP="$SHARE/applications/$APP_ID.desktop"
METAINFO="$SHARE/metainfo/$APP_ID.metainfo.xml"
ICON_SIZES=(16 24 32 48 64 128 256 512)

refresh_caches() {
    # Both are optional: desktops pick the files up on their own, only later.
    if command -v update-desktop-database >/dev/null; then
        update-desktop-database -q "$SHARE/applications" || true
    fi
    if command -v gtk-update-icon-cache >/dev/null && [[ -f "$SHARE/icons/hicolor/index.theme" ]]; then
        gtk-update-icon-cache -q -t "$SHARE/icons/hicolor" || true
    fi
}

uninstall_game() {
    rm -rf -- "$LIB"
    rm -f -- "$BIN" "$DESKTOP" "$METAINFO"
    for size in "${ICON_SIZES[@]}"; do
        rm -f -- "$SHARE/icons/hicolor/${size}x${size}/apps/$APP_ID.png"
    done
    rm -f -- "$SHARE/icons/hicolor/scalable/apps/$APP_ID.svg"
    refresh_caches
    echo "Velmor Solitaire removed from $PREFIX (saved games and settings are kept)."
}

STAGING=""
trap '[[ -n $STAGING ]] && rm -rf -- "$STAGING"' EXIT

install_game() {
    STAGING=$(mktemp -d)
    local staging=$STAGING
    # Self-contained ReadyToRun composite: the runtime and the game precompiled together start fastest.
    dotnet publish "$ROOT/src/Velmor.Desktop" -c Release -r linux-x64 --self-contained true \
        -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$staging/lib" -v quiet -nologo

    # Replace the old copy whole, so no file of an older version is left behind.
    rm -rf -- "$LIB"
    mkdir -p "$(dirname "$LIB")" "$(dirname "$BIN")" "$SHARE/applications" "$SHARE/metainfo"
    cp -r -- "$staging/lib" "$LIB"
    ln -sfn -- "$LIB/velmor-solitaire" "$BIN"

    # The launcher starts the installed copy by its full path: ~/.local/bin is not on every desktop's PATH.
    sed "s|^Exec=.*|Exec=\"$BIN\"|" "$HERE/$APP_ID.desktop" >"$DESKTOP"
    cp -- "$HERE/$APP_ID.metainfo.xml" "$METAINFO"
    for size in "${ICON_SIZES[@]}"; do
        install -D -m 644 -- "$HERE/icons/hicolor/${size}x${size}/apps/$APP_ID.png" \
            "$SHARE/icons/hicolor/${size}x${size}/apps/$APP_ID.png"
    done
    install -D -m 644 -- "$HERE/icons/hicolor/scalable/apps/$APP_ID.svg" "$SHARE/icons/hicolor/scalable/apps/$APP_ID.svg"
    refresh_caches
    echo "Velmor Solitaire $("$BIN" --version | cut -d' ' -f2) installed in $PREFIX; start it from the applications menu or with $BIN."
}

case "${1:-}" in
    "") install_game ;;
    --uninstall) uninstall_game ;;
    -h | --help) sed -n '2,5p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//' ;;
    *)
        echo "install.sh: unknown option '$1' (try --help)" >&2
        exit 2
        ;;
esac
