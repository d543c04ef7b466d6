#!/usr/bin/env python3
"""Figures of src/Shell: folder pairs that use each other, and mutable process-wide storage.

A folder uses another when its code names a top-level type declared there (a bare name, not a member after '.');
the registry rows in Lua/Registry, which name every subsystem by design, are left out. Mutable storage is a static
field that is neither const nor readonly, a static auto-property with a setter, or a static event; properties
with bodies (the ones that read through ClientSession) hold nothing themselves. Text-based: a name that is both
a type and a member elsewhere can make a false pair (check with -w, which names the types behind each pair).

    python3 scripts/shell-figures.py [-w] [-v] [SHELL_DIR]
"""
import itertools
import os
import re
import sys

args = [a for a in sys.argv[1:] if not a.startswith('-')]
root = args[0] if args else os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'src', 'Shell')
why_flag, verbose = '-w' in sys.argv, '-v' in sys.argv


def strip(src):
    src = re.sub(r'/\*.*?\*/', '', src, flags=re.S)
    src = re.sub(r'//[^\n]*', '', src)
    return re.sub(r'@?\$?"(?:[^"\\\n]|\\.)*"', '""', src)


def sources(top):
    for dp, _, fs in os.walk(top):
        if '/bin' in dp or '/obj' in dp:
            continue
        for n in sorted(fs):
            if n.endswith('.cs'):
                yield dp, os.path.join(dp, n)


folders = [d for d in sorted(os.listdir(root)) if os.path.isdir(os.path.join(root, d)) and d not in ('BuiltinResources', 'bin', 'obj')]
decl = r'^ {0,%d}(?:\[[^\]]*\]\s*)?(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|unsafe)\s+)*(?:class|struct|enum|interface|record(?:\s+struct|\s+class)?)\s+([A-Za-z_]\w*)'
types, texts = {}, {}
for f in folders:
    parts = []
    for dp, path in sources(os.path.join(root, f)):
        if dp.replace('\\', '/').endswith('Lua/Registry'):
            continue
        src = strip(open(path, encoding='utf-8').read())
        indent = 0 if re.search(r'^namespace [\w.]+;', src, re.M) else 4
        for m in re.finditer(decl % indent, src, re.M):
            types.setdefault(m.group(1), set()).add(f)
        # Enumeration members are declarations, not uses of a type of the same name.
        parts.append(re.sub(r'\benum\s+\w+(?:\s*:\s*\w+)?\s*\{[^}]*\}', '', src))
    texts[f] = '\n'.join(parts)

uses, why = {f: set() for f in folders}, {}
for f in folders:
    names = set(re.findall(r'(?<![.\w])[A-Za-z_]\w*\b', texts[f]))
    for t, owners in types.items():
        if f in owners or t not in names:
            continue
        for o in owners:
            uses[f].add(o)
            why.setdefault((f, o), []).append(t)
pairs = [(a, b) for a, b in itertools.combinations(folders, 2) if b in uses[a] and a in uses[b]]
for a, b in pairs:
    print(f'{a} <-> {b}' + (f'   {a} uses {why[(a, b)][:5]}, {b} uses {why[(b, a)][:5]}' if why_flag else ''))
print(len(pairs), 'mutual folder pairs')

field = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*(?:(?:public|private|internal|protected|new|volatile|unsafe)\s+)*static\s+(?!readonly\b|class\b|partial\b|extern\b|implicit\b|explicit\b|async\b|event\b)(?:volatile\s+)?[\w<>\[\],.?() ]+?\s+(\w+)\s*(=[^>]|;)')
auto = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*(?:(?:public|private|internal|protected|new)\s+)*static\s+(?!readonly\b)[\w<>\[\],.?() ]+?\s+(\w+)\s*\{\s*get;\s*(?:(?:private|internal|protected)\s+)?(?:set|init);')
event = re.compile(r'^\s*(?:(?:public|private|internal|protected)\s+)*static\s+event\s')
count = 0
for _, path in sources(root):
    for line in open(path, encoding='utf-8'):
        s = re.sub(r'//.*', '', line)
        if 'operator' in s:
            continue
        if (field.match(s) and '(' not in s.split('=')[0]) or auto.match(s) or event.match(s):
            count += 1
            if verbose:
                print('  ', os.path.relpath(path, root), s.strip()[:100])
print(count, 'mutable static fields, auto-properties and events')
