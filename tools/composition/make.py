#!/usr/bin/env python3
"""Writes the canonical composition data that names are normalised with, from this Python's Unicode database.

The runtime cannot compose text while its globalisation is invariant, so the game and the services carry their own.
Run from the repository's root: python3 tools/composition/make.py > src/Shogi/menus/ranking/CompositionData.cs
"""
import sys
import unicodedata

HANGUL = range(0xAC00, 0xD7A4)

decompositions, composites, classes = [], [], []
for cp in range(0x110000):
    if 0xD800 <= cp < 0xE000 or cp in HANGUL:
        continue
    ccc = unicodedata.combining(chr(cp))
    if ccc:
        if classes and classes[-1][1] == cp - 1 and classes[-1][2] == ccc:
            classes[-1][1] = cp
        else:
            classes.append([cp, cp, ccc])
    mapping = unicodedata.decomposition(chr(cp))
    if not mapping or mapping.startswith('<'):
        continue
    parts = [int(part, 16) for part in mapping.split()]
    decompositions.append((cp, parts))
    # A composite that normalisation keeps is one that a pair of its decomposition composes to.
    if len(parts) == 2 and unicodedata.normalize('NFC', chr(cp)) == chr(cp):
        composites.append(cp)

def hex_(value):
    return format(value, 'X')

composite_set = set(composites)
entries = []
for cp, parts in decompositions:
    mark = '+' if cp in composite_set else ''
    entries.append(mark + hex_(cp) + '=' + '.'.join(hex_(part) for part in parts))

def wrapped(items, width=110):
    lines, line = [], ''
    for item in items:
        if len(line) + len(item) + 1 > width:
            lines.append(line)
            line = ''
        line += item + ' '
    lines.append(line)
    return lines

out = sys.stdout
out.write('// Made by tools/composition/make.py from the Unicode Character Database ' + unicodedata.unidata_version
          + '; not to be edited by hand.\n')
out.write('namespace Shogi;\n\n')
out.write('internal static partial class Composition\n{\n')
out.write('    /// <summary>\n')
out.write('    /// Each canonical decomposition, as the code point, "=", and the one or two it decomposes to; "+" marks\n')
out.write('    /// those that composition makes again.\n')
out.write('    /// </summary>\n')
out.write('    private const string Decompositions =\n')
lines = wrapped(entries)
for index, line in enumerate(lines):
    end = ';\n' if index == len(lines) - 1 else '\n'
    out.write('        "' + line + '"' + ('' if index == len(lines) - 1 else ' +') + end)
out.write('\n    /// <summary>The combining classes other than 0, as the first and last code point of a run, and its class.</summary>\n')
out.write('    private const string Classes =\n')
lines = wrapped(hex_(a) + ('-' + hex_(b) if b != a else '') + '=' + str(c) for a, b, c in classes)
for index, line in enumerate(lines):
    end = ';\n' if index == len(lines) - 1 else '\n'
    out.write('        "' + line + '"' + ('' if index == len(lines) - 1 else ' +') + end)
out.write('}\n')
