"""Writes content JSON the way the content folder keeps it: indented objects, short lists on one line."""
import json
import re


def dumps(data):
    text = json.dumps(data, indent=2, ensure_ascii=False)
    # Lists of plain numbers, strings or booleans fit on one line.
    scalar = r'(?:-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?|"(?:[^"\\]|\\.)*"|true|false|null)'
    pattern = re.compile(r'\[\s*(' + scalar + r'(?:,\s*' + scalar + r')*)\s*\]')
    text = pattern.sub(lambda m: '[' + ', '.join(s.strip() for s in re.split(r',\s*\n\s*', m.group(1))) + ']', text)
    # Small objects of scalars (a range, a reference) fit on one line too.
    small = re.compile(r'\{\s*((?:"[^"]+": ' + scalar + r',\s*){0,3}"[^"]+": ' + scalar + r')\s*\}')
    text = small.sub(lambda m: '{ ' + re.sub(r',\s*\n\s*', ', ', m.group(1)) + ' }', text)
    return text + "\n"


def load(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def save(path, data):
    with open(path, "w", encoding="utf-8") as f:
        f.write(dumps(data))
