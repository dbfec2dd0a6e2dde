#!/usr/bin/env bash
# Writes docs/content.md afresh from the content loaders' limits (the test that compares them does the writing).
set -euo pipefail
cd "$(dirname "$0")/.."
COMMANDO_WRITE_REFERENCE=1 dotnet test tests/Commando.Game.Tests -c Release --filter "FullyQualifiedName~ContentReferenceTests" >/dev/null
echo "docs/content.md written"
