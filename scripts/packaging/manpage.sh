#!/usr/bin/env bash
# Writes a manual page (roff) from a program's own --help and that of every subcommand, so the page cannot say
# other than the program does. The hand-written part (description, environment, files) comes from a template whose
# line "@HELP@" is replaced by the generated OPTIONS and COMMANDS sections.
#
# Usage: scripts/packaging/manpage.sh PROGRAM NAME SECTION VERSION TEMPLATE [PROGRAM-ARGS...]
#   PROGRAM-ARGS go before every command path (e.g. a dll for `dotnet`); the date is SOURCE_DATE_EPOCH's.
set -euo pipefail
program=$1 name=$2 section=$3 version=$4 template=$5
[ -e "$program" ] && program=$(realpath "$program")
shift 5
prefix=("$@")
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

help_of() {
  local out
  # From an empty folder, so a program that took --help for something else writes nothing here.
  if ! out=$(cd "$scratch" && timeout 30 "$program" "${prefix[@]}" "$@" --help 2>&1) || ! grep -q '^Usage:' <<< "$out"; then
    echo "manpage: \"$name $* --help\" printed no usage:" >&2
    head -5 <<< "$out" >&2
    return 1
  fi
  printf '%s\n' "$out"
}

# Prints the entries of one section of a help text: "name<TAB>description", a wrapped line joined to its entry.
entries() {
  awk -v want="$1" '
    /^[A-Z][A-Za-z ]*:$/ { in_section = ($0 == want ":"); next }
    !in_section || /^[[:space:]]*$/ { next }
    /^    / && n { sub(/^ +/, ""); text[n] = text[n] " " $0; next }
    {
      line = $0; sub(/^ +/, "", line)
      split(line, parts, /  +/)
      n++; key[n] = parts[1]; rest = line; sub(/^[^ ]+( [^ ]+)*  +/, "", rest)
      text[n] = (rest == line) ? "" : rest
    }
    END { for (i = 1; i <= n; i++) print key[i] "\t" text[i] }'
}

section_text() { awk -v want="$1" '/^[A-Z][A-Za-z ]*:$/ { on = ($0 == want ":"); next } on && NF { sub(/^ +/, ""); print }'; }

# roff: backslashes and hyphens escaped, a line never starting with a control character.
roff() { sed -e 's/\\/\\e/g' -e 's/-/\\-/g' -e "s/^\([.']\)/\\\\\&\1/"; }

# Options as tagged paragraphs; "--help" is described once, at the top.
options() {
  local skip_help=$1
  while IFS=$'\t' read -r names text; do
    [ -n "$names" ] || continue
    if ((skip_help)) && [[ $names == *--help* ]]; then continue; fi
    local words="" w
    for w in $names; do
      if [[ $w == \<* ]]; then words+=" \\fI$(roff <<< "$w")\\fR"; else words+=" \\fB$(roff <<< "${w%,}")\\fR${w//[^,]/}"; fi
    done
    printf '.TP\n%s\n%s\n' "${words# }" "$(roff <<< "$text")"
  done
}

commands_section() {
  local path=("$@") help sub
  help=$(help_of "${path[@]}")
  printf '.SS "%s"\n' "$(roff <<< "$name ${path[*]}")"
  section_text Description <<< "$help" | roff
  printf '.PP\n.nf\n'
  section_text Usage <<< "$help" | roff
  printf '.fi\n'
  entries Options <<< "$help" | options 1
  while IFS=$'\t' read -r sub _; do
    [ -n "$sub" ] && commands_section "${path[@]}" "${sub%% *}"
  done < <(entries Commands <<< "$help")
}

root=$(help_of)
date=$(date -u -d "@${SOURCE_DATE_EPOCH:?SOURCE_DATE_EPOCH is needed}" +%Y-%m-%d)
upper=$(tr '[:lower:]' '[:upper:]' <<< "$name")
printf '.TH "%s" "%s" "%s" "%s %s"\n' "$upper" "$section" "$date" "$name" "$version"
printf '.SH NAME\n%s \\- %s\n' "$(roff <<< "$name")" "$(section_text Description <<< "$root" | head -1 | sed "s/^$name: *//I" | roff)"
printf '.SH SYNOPSIS\n.nf\n%s\n.fi\n' "$(section_text Usage <<< "$root" | roff)"
while IFS= read -r line; do
  if [ "$line" = "@HELP@" ]; then
    if [ -n "$(entries Arguments <<< "$root")" ]; then
      printf '.SH ARGUMENTS\n'
      entries Arguments <<< "$root" | options 0
    fi
    printf '.SH OPTIONS\n'
    entries Options <<< "$root" | options 0
    if [ -n "$(entries Commands <<< "$root")" ]; then
      printf '.SH COMMANDS\n'
      while IFS=$'\t' read -r sub _; do
        [ -n "$sub" ] && commands_section "${sub%% *}"
      done < <(entries Commands <<< "$root")
    fi
  else
    printf '%s\n' "$line"
  fi
done < "$template"
