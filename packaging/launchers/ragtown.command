#!/bin/sh
# Starts Ragtown from the folder this launcher is in (double-click it in the Finder, or run it in a terminal).
here=$(cd "$(dirname "$0")" && pwd)
exec "$here/Ragtown.Desktop" "$@"
