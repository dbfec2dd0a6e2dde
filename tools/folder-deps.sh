#!/usr/bin/env bash
# Lists which folders of the game use which, from each file's `using Commando.Game.X` lines (and names written out,
# such as Commando.Game.X.Type or shell.Type), and flags arrows that point up the layer order below and arrows that close a cycle.
# Usage: tools/folder-deps.sh [game source folder]; exits 1 when there is an upward arrow or a cycle.
set -euo pipefail
src="${1:-$(dirname "$0")/../src/Commando.Game}"

# Bottom to top. A folder may use the folders on its own row and below; folders on one row may not form a cycle
# unless the pair is named in allowed below, with its reason.
layers=(
  "shell"
  "sound"
  "levels"
  "services"
  "framework input mission"
  "screens"
  "frontend"
  "scenes"
  "(root)"
)
# Cycles the game's design makes on purpose: "a b: why".
allowed=(
  "framework mission: the framework's hooks call the mission controller, which reads the player and weapons"
  "framework input: the player, walker, look and weapons read the input mapping's fields, which reads the player"
)

mapfile -d '' files < <(find "$src" -name '*.cs' -not -path '*/obj/*' -not -path '*/bin/*' -print0 | sort -z)
# Pass 1 learns which folder declares each type; pass 2 reads using lines, Commando.Game.X names, and names written
# from the game's namespace such as shell.SceneNames or scenes.hud.Crosshair.
awk '
    function folder_of(line,   ns) {
      ns = line; sub(/^namespace /, "", ns); sub(/;.*/, "", ns); sub(/^Commando\.Game\.?/, "", ns); sub(/\..*/, "", ns)
      return ns == "" ? "(root)" : ns
    }
    FNR == 1 { pass = (FILENAME in seen) ? 2 : 1; seen[FILENAME] = 1; from = ""; n = 0 }
    pass == 1 && /^namespace Commando\.Game/ { from = folder_of($0); folders[from] = 1; next }
    pass == 1 {
      if (match($0, /(class|struct|enum|record|interface) [A-Z][A-Za-z0-9_]*/)) {
        t = substr($0, RSTART, RLENGTH); sub(/^[a-z]+ /, "", t); if (from != "") owner[t] = from; else pend1[t] = 1
      }
      next
    }
    /^namespace Commando\.Game/ {
      from = folder_of($0)
      for (i = 0; i < n; i++) if (from != pend[i]) print from, pend[i]
      n = 0; next
    }
    {
      line = $0
      while (match(line, /Commando\.Game\.[a-z]+/)) {
        to = substr(line, RSTART + 14, RLENGTH - 14); line = substr(line, RSTART + RLENGTH)
        if (from == "") pend[n++] = to; else if (from != to) print from, to
      }
      if (from == "" || $0 ~ /^using /) next
      line = $0
      while (match(line, /(^|[^.A-Za-z0-9_])[a-z]+\.([a-z]+\.)?[A-Z][A-Za-z0-9_]*/)) {
        word = substr(line, RSTART, RLENGTH); line = substr(line, RSTART + RLENGTH)
        sub(/^[^a-z]/, "", word); split(word, part, ".")
        to = part[1]; t = part[length(part)]
        if ((to in folders) && owner[t] == to && to != from) print from, to
      }
    }' "${files[@]}" "${files[@]}" | sort -u |
  awk -v layers="$(printf '%s\n' "${layers[@]}")" -v allowed="$(printf '%s\n' "${allowed[@]}")" '
    BEGIN {
      nl = split(layers, rows, "\n")
      for (r = 1; r <= nl; r++) { k = split(rows[r], names, " "); for (j = 1; j <= k; j++) rank[names[j]] = r }
      na = split(allowed, al, "\n")
      for (i = 1; i <= na; i++) if (al[i] != "") { split(al[i], p, /[ :]/); ok[p[1] " " p[2]] = 1; ok[p[2] " " p[1]] = 1; why[p[1] " " p[2]] = al[i] }
    }
    { edge[$1 " " $2] = 1; node[$1] = 1; node[$2] = 1; out[$1] = out[$1] " " $2 }
    END {
      for (a in node) for (b in node) reach[a " " b] = (a " " b) in edge
      for (k in node) for (a in node) if (reach[a " " k]) for (b in node) if (reach[k " " b]) reach[a " " b] = 1
      bad = 0
      for (r = nl; r >= 1; r--) {
        k = split(rows[r], names, " ")
        for (j = 1; j <= k; j++) {
          a = names[j]; if (!(a in node)) continue
          m = split(out[a], tos, " "); line = ""
          for (t = 1; t <= m; t++) {
            b = tos[t]; mark = ""
            if (!(b in rank)) mark = "   (not in the layer order)"
            else if ((a " " b) in ok) mark = ""
            else if (rank[b] > rank[a]) mark = "   UPWARD"
            if (mark != "") bad = 1
            line = line "\n  " a " -> " b mark
          }
          print a ":" line
        }
      }
      # Folders that reach each other form one cycle; name each pair that uses the other both ways.
      for (a in node) for (b in node) if (a < b && ((a " " b) in edge) && ((b " " a) in edge)) {
        pair = a " <-> " b
        if ((a " " b) in ok) print "cycle (allowed): " pair " -- " why[(a " " b) in why ? a " " b : b " " a]
        else { print "CYCLE: " pair; bad = 1 }
      }
      for (a in node) if (!(a in grouped)) {
        members = a; grouped[a] = 1
        for (b in node) if (b != a && reach[a " " b] && reach[b " " a]) { members = members " " b; grouped[b] = 1 }
        if (members != a) print "folders in one cycle: " members
      }
      if (bad) { print "folder dependencies: upward arrows or cycles above"; exit 1 }
      print "folder dependencies: one way"
    }'
