#!/usr/bin/env bash
# Writes the man page tiltwood(6) to standard output from the command's own --help texts,
# so the page always lists the options the built executable really has.
# Usage: packaging/manpage.sh EXECUTABLE VERSION
set -euo pipefail
exe=${1:?usage: manpage.sh EXECUTABLE VERSION}
version=${2:?usage: manpage.sh EXECUTABLE VERSION}

# One --help text as man page lines: sections become .SS/.TP blocks, text is escaped for roff.
help_to_roff() {
  awk '
    function esc(s) { gsub(/\\/, "\\e", s); gsub(/-/, "\\-", s); sub(/^[.\x27]/, "\\\\&&", s); return s }
    /^[A-Z][a-z]+:$/ { section = $0; sub(/:$/, "", section); next }
    /^$/ { next }
    {
      line = $0; sub(/^  /, "", line)
      if (section == "Description") { print esc(line); next }
      if (section == "Usage") { print ".PP"; print "\\fB" esc(line) "\\fR"; next }
      # Options, Arguments, Commands: a name, two or more spaces, then what it does.
      if (match(line, /  +/)) {
        name = substr(line, 1, RSTART - 1); text = substr(line, RSTART + RLENGTH)
        if (name == "-?, -h, --help" || name == "--version") next
        print ".TP"; print "\\fB" esc(name) "\\fR"; print esc(text)
      } else {
        print esc(line)
      }
    }'
}

root_help=$("$exe" --help)
# The page's date is the newest release's, from the changelog, so the same build writes the same page.
changelog=$(dirname "$0")/linux/changelog
date=$(date -u -d "$(sed -n 's/^ -- .*>  //p' "$changelog" | head -n 1)" +%Y-%m-%d)
commands=$(printf '%s\n' "$root_help" | awk '/^Commands:$/ { on = 1; next } on && /^  [a-z]/ { print $1 }')

cat <<ROFF
.TH TILTWOOD 6 "$date" "Tiltwood $version" "Games"
.SH NAME
tiltwood \- tilt-controlled ball maze
.SH SYNOPSIS
\fBtiltwood\fR [\fIcommand\fR] [\fIoptions\fR]
.SH DESCRIPTION
Tilt the wooden board, roll the steel ball past the holes and into the glowing exit.
32 boards; fall into a hole and the board starts again, reach the exit and the next board loads.
Without a command, \fBtiltwood\fR plays in a window from the main menu.
.SH OPTIONS
These are the options of \fBplay\fR, which is also the default command.
ROFF
printf '%s\n' "$root_help" | awk '/^Options:$/ { on = 1; print; next } /^[A-Z][a-z]+:$/ { on = 0 } on' | help_to_roff
echo ".SH COMMANDS"
for c in $commands; do
  [ "$c" = play ] && continue
  echo ".SS $c"
  "$exe" "$c" --help | help_to_roff
done
echo ".SH ENVIRONMENT"
printf '%s\n' "$root_help" | awk '/^Environment:$/ { on = 1; print; next } /^[A-Z][a-z]+:$/ { on = 0 } on' | help_to_roff
cat <<ROFF
.SH FILES
.TP
\fI\$XDG_CONFIG_HOME/Tiltwood/\fR (usually \fI~/.config/Tiltwood/\fR)
The options (\fIoptions.json\fR), the key bindings (\fIkeys.json\fR) and the saved board (\fIsettings.json\fR).
.TP
\fI\$XDG_DATA_HOME/Tiltwood/\fR (usually \fI~/.local/share/Tiltwood/\fR)
The record of the boards (\fIprogress.json\fR), the best run of each board (\fIghosts/\fR) and your own boards (\fIboards/\fR).
.TP
\fI\$XDG_STATE_HOME/Tiltwood/\fR (usually \fI~/.local/state/Tiltwood/\fR)
The log, \fItiltwood.log\fR, and the one before it, \fItiltwood.log.1\fR.
.PP
\fB\-\-data\-dir\fR or \fBTILTWOOD_DATA_DIR\fR keep all of them in one folder instead.
Files of an older version found in the first folder are moved to the others at the first start.
.TP
\fI/usr/share/games/tiltwood/content/\fR
The boards, scenes, sounds, fonts and kept winning runs of the installed game; \fB\-\-content\fR plays another such folder.
.SH EXIT STATUS
0 on success, 1 when the game could not run (for example without a display), 2 for a bad argument,
a missing file or an unknown scene, reported in one line before anything is written.
ROFF
