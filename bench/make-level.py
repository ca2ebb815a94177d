#!/usr/bin/env python3
"""Writes a level scene of N columns in a grid (for frame measurements; it is no level of the game).

usage: make-level.py COLUMNS TEMPLATE_SCENE OUT_SCENE
The camera, light, canvas and targets come from TEMPLATE_SCENE; its columns and cubes are replaced.
"""
import json, math, re, sys

columns, template, out = int(sys.argv[1]), sys.argv[2], sys.argv[3]
text = re.sub(r'^\s*//.*$', '', open(template).read(), flags=re.M)
kept = [o for o in json.loads(text)['objects'] if not re.match(r'(Column|Cube)\d', o.get('name', ''))]

across = 25
rows = math.ceil(columns / across)
dx, dz = 2.6, 3.0
colours = ['CubeCoral', 'CubeSun', 'CubeMint', 'CubeSky', 'CubeLilac', 'CubePeach', 'CubeTeal', 'CubeRose', 'CubeLime']
made = []
for i in range(columns):
    x = round((i % across - (across - 1) / 2) * dx, 3)
    z = round((i // across) * dz, 3)
    n = i % 3 + 1
    cubes = [f'cube{i + 1}_{k + 1}' for k in range(n)]
    fields = {'basedistance': 0.85, 'unitdistance': 1, 'cubes': [{'ref': c} for c in cubes]}
    if i < 3:
        fields['fdbk'] = {'ref': f'ui/ind{i + 1}'}
    made.append({'name': f'Column{i + 1}', 'id': f'col{i + 1}', 'position': [x, 0, z], 'layer': 'Interactible', 'components': [
        {'type': 'BoxCollider', 'fields': {'center': [0, 1.9, 0], 'size': [2.0, 4.0, 2.0]}},
        {'type': 'Columnbehavior', 'fields': fields}]})
    made.append({'name': f'Column{i + 1}Base', 'parent': f'col{i + 1}', 'position': [0, 0.17, 0], 'scale': [1.7, 0.34, 1.7],
                 'components': [{'type': 'MeshRenderer', 'fields': {'material': 'Column'}}]})
    made.append({'name': f'Column{i + 1}Back', 'parent': f'col{i + 1}', 'position': [0, 1.85, 0.9], 'scale': [1.5, 3.4, 0.12],
                 'components': [{'type': 'MeshRenderer', 'fields': {'material': 'ColumnBack'}}]})
    for k, c in enumerate(cubes):
        made.append({'name': f'Cube{i + 1}_{k + 1}', 'id': c, 'position': [x, 0.85 + k, z], 'scale': [0.95, 0.95, 0.95], 'components': [
            {'type': 'CubeNumber', 'fields': {'number': (i + 2 * k) % 9 + 1}},
            {'type': 'MeshRenderer', 'fields': {'material': colours[(i + k) % len(colours)]}},
            {'type': 'WorldText', 'fields': {'color': '#1f2a44', 'size': 0.55}}]})

depth = rows * dz
for o in kept:
    if o.get('name') == 'Main Camera':
        o['position'] = [0, depth * 0.55 + 8, -depth * 0.3 - 10]
        o['components'][0]['fields']['lookAt'] = [0, 0, depth * 0.45]
    if o.get('name') == 'Floor':
        o['position'] = [0, -0.02, depth / 2 - dz / 2]
        o['scale'] = [across * dx / 10 + 0.2, 1, depth / 10 + 0.2]
json.dump({'objects': kept[:3] + made + kept[3:]}, open(out, 'w'))
