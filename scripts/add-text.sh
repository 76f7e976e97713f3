#!/usr/bin/env bash
# Adds texts to a dictionary in both languages, or replaces them, and keeps the files sorted by key.
#   scripts/add-text.sh [script|scene|data|flowchart|character] <<'END'
#   [Shop.Price] | Costs {0} | 售价 {0}
#   END
set -euo pipefail
cd "$(dirname "$0")/../content/text/Localization"

case "${1:-script}" in
  script) name=LocalizationScriptDictionary ;;
  scene) name=LocalizationSceneDictionary ;;
  data) name=DataDictionary ;;
  flowchart) name=LocalizationFlowchartDictionary ;;
  character) name=LocalizationCharacterDictionary ;;
  *) echo "There is no dictionary '$1'." >&2; exit 2 ;;
esac

rows=$(sed -e '/^\s*$/d; s/^\s*//; s/&/\&amp;/g; s/</\&lt;/g; s/>/\&gt;/g; s/"/\&quot;/g')
awk -F ' [|] ' 'NF != 3 { print "Not \"key | English | Chinese\": " $0 > "/dev/stderr"; exit 2 }' <<<"$rows"

column=2
for language in English ChineseSimplified; do
  file=$language/$name.xml
  {
    head -n 3 "$file"
    {
      awk -F ' [|] ' -v n=$column '{ printf "    <String Key=\"%s\" Value=\"%s\" />\n", $1, $n }' <<<"$rows"
      sed -n '/<String /p' "$file"
    } | LC_ALL=C sort --stable --unique --field-separator='"' --key=2,2
    tail -n 2 "$file"
  } >"$file.tmp"
  mv "$file.tmp" "$file"
  column=$((column + 1))
done
