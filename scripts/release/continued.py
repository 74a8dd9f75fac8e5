"""Whether a second start continued the saved game: the clock and the place on the top bar of its
dump are those of the first run's dump.

    python3 scripts/release/continued.py FIRST.json SECOND.json
"""
import json
import sys


def top(path):
    with open(path, encoding="utf-8") as f:
        return {l["path"]: l["text"] for l in json.load(f)["labels"] if l["path"].startswith(("UI/TopBar/Calendar/", "UI/TopBar/Place"))}


saved, continued = top(sys.argv[1]), top(sys.argv[2])
if not saved or saved != continued:
    sys.exit(f"saved {saved}\ncontinued {continued}")
