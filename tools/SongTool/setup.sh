#!/bin/sh
# Installs what the song tool needs to regenerate the catalogue: the MP3 encoder and the SoundFonts.
set -e
if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
$SUDO apt-get update
$SUDO apt-get install -y --no-install-recommends lame fluid-soundfont-gm timgm6mb-soundfont sox
