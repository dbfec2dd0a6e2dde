#!/usr/bin/env bash
# Lists which folders of the game use which, from each file's `using Commando.Game.X` lines (and names written out,
# such as Commando.Game.X.Type or shell.Type), and flags arrows that point up the layer order below and every cycle,
# of any length, that is not one of the allowed pairs.
# Usage: tools/folder-deps.sh [game source folder]; exits 1 when there is an upward arrow, an unknown folder, a cycle
# that is not allowed, or an allowed cycle that is no longer there.
set -euo pipefail
src="${1:-$(dirname "$0")/../src/Commando.Game}"

# Bottom to top. A folder may use the folders on its own row and below; no folders may form a cycle unless the pair
# is named in allowed below, with its reason.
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
# Cycles the game's own calls make on purpose: "a b: why". Nothing else may loop.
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
    # The shortest chain of arrows from a to b, as "a -> x -> b".
    function chain(a, b,   q, head, tail, seen, prev, x, m, tos, t, y, s) {
      head = 0; tail = 0; q[tail++] = a; seen[a] = 1
      while (head < tail) {
        x = q[head++]
        if (x == b) break
        m = split(out[x], tos, " ")
        for (t = 1; t <= m; t++) { y = tos[t]; if (!(y in seen)) { seen[y] = 1; prev[y] = x; q[tail++] = y } }
      }
      s = b
      while (b != a) { b = prev[b]; s = b " -> " s }
      return s
    }
    # Sorts lines 1..n in place, so the report reads the same on every run.
    function sorted(v, n,   i, j, x) {
      for (i = 2; i <= n; i++) { x = v[i]; for (j = i - 1; j >= 1 && v[j] > x; j--) v[j + 1] = v[j]; v[j + 1] = x }
    }
    function top(x) { while (grp[x] != x) x = grp[x]; return x }
    BEGIN {
      nl = split(layers, rows, "\n")
      for (r = 1; r <= nl; r++) { k = split(rows[r], names, " "); for (j = 1; j <= k; j++) rank[names[j]] = r }
      na = 0
      n = split(allowed, al, "\n")
      for (i = 1; i <= n; i++) if (al[i] != "") {
        split(al[i], p, /[ :]/); pa[++na] = p[1]; pb[na] = p[2]
        ok[p[1] " " p[2]] = 1; ok[p[2] " " p[1]] = 1; why[na] = substr(al[i], index(al[i], ":") + 2)
      }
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
            if (mark != "") bad++
            line = line "\n  " a " -> " b mark
          }
          print a ":" line
        }
      }
      for (a in node) if (!(a in rank)) { print "folder not in the layer order: " a; bad++ }
      for (i = 1; i <= na; i++) {
        if (((pa[i] " " pb[i]) in edge) && ((pb[i] " " pa[i]) in edge)) print "cycle (allowed): " pa[i] " <-> " pb[i] ": " why[i]
        else { print "allowed cycle not found, drop it from the list: " pa[i] " <-> " pb[i]; bad++ }
      }
      # The folders the allowed pairs join lean on each other as one: a longer loop inside such a group (mission ->
      # input, beside framework <-> both) follows from the pairs; any other loop is a cycle nobody asked for.
      for (a in node) grp[a] = a
      for (i = 1; i <= na; i++) { x = top(pa[i]); y = top(pb[i]); if (x != y) grp[x] = y }
      for (e in edge) {
        split(e, ab, " "); a = ab[1]; b = ab[2]
        # A loop always climbs somewhere: name it once, at the arrow that does not point down.
        if ((e in ok) || !reach[b " " a] || ((a in rank) && (b in rank) && rank[b] < rank[a])) continue
        # Two folders that use each other directly are a pair of their own, which must be named to be allowed.
        if (top(a) == top(b) && !((b " " a) in edge)) inside[++ni] = "cycle (allowed, within the pairs above): " a " -> " chain(b, a)
        else cyc[++nc] = "CYCLE: " a " -> " chain(b, a)
      }
      sorted(inside, ni); sorted(cyc, nc)
      for (i = 1; i <= ni; i++) print inside[i]
      for (i = 1; i <= nc; i++) print cyc[i]
      bad += nc
      if (bad) { print "folder dependencies: " bad " problem(s) above"; exit 1 }
      print "folder dependencies: one way, but for the allowed cycles above"
    }'
